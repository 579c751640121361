using System.Globalization;
using ZorCommon.Pay.Bean;
using ZorSDK.InAppPurchase;

namespace ZorCommon.Pay;

// The road of one purchase: request, store, result, record, delivery, listeners.
public sealed partial class ZorPayManager
{
    /// <summary>
    /// Starts a purchase and returns its serial id at once (also when starting fails, which is tracked as "Request").
    /// A purchase of a placement and goods whose paid order is still undelivered and under 3 minutes old is refused:
    /// the listeners hear <see cref="PayOrderState.RepeatPlaceOrder"/> and a redelivery run starts. Needs <see cref="Init"/>.
    /// </summary>
    public string Pay(PayReq payReq)
    {
        var serialID = NewSerialId();
        // Whoever is logged in now pays; the store's answer may come after another player has logged in.
        var payer = PayAccount.GetOpenId();
        Track("StartPay", new Dictionary<string, object?> { ["PlacementId"] = payReq.GetPlacementId(), ["SerialId"] = serialID });
        try
        {
            if (_payOrderModel!.HasUnDeliverOrder(payReq.GetPlacementId(), payReq.GetGoodsId())) HandleRepeatPlaceOrder(payReq, serialID);
            else if (_payConfig!.UseSandboxPay) _ = SandboxPay(payReq, serialID, payer);
            else _ = Pay(payReq, serialID, payer);
        }
        catch (Exception e)
        {
            LogError(e);
            Track("Request", new Dictionary<string, object?> { ["payReq"] = payReq, ["SerialId"] = serialID, ["E"] = e }, LogLevel.Error);
        }
        return serialID;
    }

    /// <summary>The store's description of a placement, or none when the store has none or its text cannot be read.</summary>
    public IAPProduct? GetIAPProduct(string placementId)
    {
        try
        {
            var text = ZorPay.GetPlacementInfo(placementId);
            return string.IsNullOrEmpty(text) ? null : PayJson.Read<IAPProduct>(text);
        }
        catch (Exception e)
        {
            LogError(e);
            return null;
        }
    }

    private void HandleRepeatPlaceOrder(PayReq payReq, string serialID)
    {
        _ = NotifyProcess(_payOrderModel!.CreateOrderByRepeatPlace(payReq));
        Track("RepeatPlaceOrder", new Dictionary<string, object?>
        {
            ["PlacementId"] = payReq.GetPlacementId(),
            ["GoodsID"] = payReq.GetGoodsId(),
            ["SerialId"] = serialID,
        }, LogLevel.Warning);
        _ = Detached(UploadUnDeliverOrder, "UploadUnDeliverOrderException", serialID);
    }

    // Nobody waits for the store step, so its failures end here, logged and tracked.
    private async Task Pay(PayReq payReq, string serialID, string payer)
    {
        try
        {
            if (_payInitStatus != PayInitStatus.InitSuccess)
            {
                await Reinitialize();
                if (_payInitStatus != PayInitStatus.InitSuccess)
                {
                    Track("PayInitStatus", new Dictionary<string, object?>
                    {
                        ["PayInitStatus"] = (int)_payInitStatus,
                        ["SerialId"] = serialID,
                    }, LogLevel.Warning);
                }
            }
            var extra = _payOrderModel!.CreatePayData(payReq, serialID, payer);
            ZorPay.Purchase(payReq.GetPlacementId() ?? "", extra);
            Log("PaySDK Request:" + extra);
        }
        catch (Exception e)
        {
            LogError(e);
            Track("PayException", new Dictionary<string, object?> { ["SerialId"] = serialID, ["E"] = e }, LogLevel.Error);
        }
    }

    /// <summary>The store's purchase result (main thread). Its handling runs on; nothing it does can escape into the store bridge.</summary>
    internal void PurchaseCallback(long code, string msg, PurchaseOrderInfo info) =>
        _ = Detached(() => HandlePurchaseResult(code, msg, info), "PurchaseCallbackException", null);

    private async Task<bool> HandlePurchaseResult(long code, string? msg, PurchaseOrderInfo? info)
    {
        var extra = info?.developerExtra;
        var placementId = info?.placementId;
        Log(string.Format(CultureInfo.InvariantCulture, "PaySDK Result. code:{0}, msg:{1}, extra:{2}", code, msg, extra));
        var text = string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3}", code, msg, extra, placementId);
        if (code == 0) Track("IapResult", text);
        else TrackIapResultFail(code, msg, extra, placementId);

        var model = _payOrderModel!;
        var order = model.ParsePayResult(code, extra, msg, placementId, info?.orderNum);
        if (OrderExs.IAPSuccess(order))
        {
            if (!model.TrySaveOrder(order))
            {
                Log("PaySDK repeated success result of " + order.SerialID);
                Track("RepeatSuccessOrder", new Dictionary<string, object?> { ["SerialId"] = order.SerialID }, LogLevel.Warning);
                return false;
            }
            _orderStateEvent?.PayFinish(PayRep.FromOrder(order));
            if (!string.Equals(order.UserId, PayAccount.GetOpenId(), StringComparison.Ordinal))
            {
                // Delivered now it would be granted to whoever is logged in; it waits for its payer's next login.
                Log("PaySDK order " + order.SerialID + " was paid by a player who is not logged in now; it waits for their login");
                Track("PayerNotLoggedIn", new Dictionary<string, object?> { ["SerialId"] = order.SerialID }, LogLevel.Warning);
                await NotifyProcess(order);
                return true;
            }
            try
            {
                await DeliverOrder(order);
            }
            catch (Exception e)
            {
                LogError(e);
                Track("DeliverFail", new Dictionary<string, object?> { ["SerialID"] = order.SerialID, ["E"] = e }, LogLevel.Error);
            }
            if (order.GetOrderState() == PayOrderState.Delivered)
            {
                var handled = await NotifyProcess(order);
                model.UpdateByProcessResult(order, handled);
            }
            else
            {
                // Failed or given up; or processed already during its own delivery (the game's delivery handler ran
                // an order checker), which the listeners hear as a delivered purchase, with nothing left to process.
                await NotifyProcess(order);
            }
            return true;
        }

        if (model.RepeatExceptionOrder(order))
        {
            Track("RepeatExceptionOrder", new Dictionary<string, object?> { ["SerialId"] = order.SerialID }, LogLevel.Warning);
            return false;
        }
        await NotifyProcess(order);
        return true;
    }

    private void TrackIapResultFail(long code, string? msg, string? extra, string? placementId) =>
        Track("IapResult", string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3}", code, msg, extra, placementId), LogLevel.Warning);

    /// <summary>
    /// Tells every listener that claims the order's placement; the purchase succeeded when the order is delivered
    /// or already processed. Every claiming listener counts as handling the order, also one whose
    /// <see cref="IPayCallback.OnPayResult"/> fails (logged and tracked): it may have credited the items before
    /// failing, so the order must not reach an order processor as well. Completes at once.
    /// </summary>
    private Task<bool> NotifyProcess(PayOrderData payOrder)
    {
        try
        {
            var placementId = payOrder.PlacementId;
            if (string.IsNullOrEmpty(placementId))
            {
                Log("PaySDK ReliablePlacementId 无效不处理");
                return Task.FromResult(false);
            }
            var rep = PayRep.FromOrder(payOrder);
            var copy = ListExtension.Copy(_payCallbacks);
            var delivered = IsDeliveredOrLater(rep.PayOrderState);
            var handled = false;
            foreach (var listener in copy)
            {
                try
                {
                    if (!listener.ShouldHandlePay(placementId)) continue;
                    handled = true;
                    listener.OnPayResult(placementId, delivered, rep);
                }
                catch (Exception e)
                {
                    LogError(e);
                    Track("NotifyProcess0", new Dictionary<string, object?> { ["SerialID"] = payOrder.SerialID, ["E"] = e }, LogLevel.Error);
                }
            }
            copy.Clear();
            if (handled && !delivered) ShowPayFailTips(payOrder, rep.PayOrderState);
            Log(string.Format(CultureInfo.InvariantCulture, "PaySDK 订单是否处理{0}", handled));
            return Task.FromResult(handled);
        }
        catch (Exception e)
        {
            LogError(e);
            Track("NotifyProcess", new Dictionary<string, object?> { ["SerialID"] = payOrder.SerialID, ["E"] = e }, LogLevel.Error);
            return Task.FromResult(false);
        }
    }

    private void ShowPayFailTips(PayOrderData payOrder, PayOrderState state)
    {
        try
        {
            _payAdapter!.ShowPayFailTips(state);
        }
        catch (Exception e)
        {
            LogError(e);
            Track("NotifyProcess", new Dictionary<string, object?> { ["SerialID"] = payOrder.SerialID, ["E"] = e }, LogLevel.Error);
        }
    }

    /// <summary>Runs a path that nobody waits for; a failure is logged and tracked, never left to the environment.</summary>
    private async Task Detached<T>(Func<Task<T>> path, string eventName, string? serialID)
    {
        try
        {
            await path();
        }
        catch (Exception e)
        {
            LogError(e);
            Track(eventName, new Dictionary<string, object?> { ["SerialID"] = serialID, ["E"] = e }, LogLevel.Error);
        }
    }
}
