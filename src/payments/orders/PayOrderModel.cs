using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using ZorCommon.Network;
using ZorCommon.Pay.Bean;

namespace ZorCommon.Pay;

/// <summary>
/// The rules of an order: builds orders from store results, decides every later state change, writes each
/// change to the book and tracks it ("OrderState"), and answers the purchase flow's questions. Main thread
/// only; no network, no timers. State changes never move an order backwards: each change applies only
/// from the states it is defined for.
/// </summary>
public partial class PayOrderModel
{
    public const int IAPCodeSuccess = 0;
    public const int IAPCodeOrderPending = 20013;
    public const int IAPCodeUserCancel = 20012;

    private const int RepeatPlaceOrderVerifyInterval = 3;

    private static readonly PayOrderState[] WaitingForDelivery = [PayOrderState.PaymentSuccess, PayOrderState.DeliverFail];
    private static readonly PayOrderState[] NotYetDelivered = [PayOrderState.PaymentSuccess, PayOrderState.DeliverFail, PayOrderState.Delivering];
    private static readonly PayOrderState[] DeliveredStates = [PayOrderState.Delivered];

    private string? _lastPayPid;
    private readonly PayOrderSaveModel _payOrderSaveModel;
    private readonly int[] _cannotRetryCode;
    private readonly int _deliverRetryCount;

    /// <summary>Keeps the settings and loads the order book at once, correcting orders caught in delivery.</summary>
    public PayOrderModel(IPayAdapter payAdapter, int[] cannotRetryCode, int deliverRetryCount)
    {
        _cannotRetryCode = cannotRetryCode ?? [];
        _deliverRetryCount = deliverRetryCount;
        _payOrderSaveModel = new PayOrderSaveModel(payAdapter);
        _payOrderSaveModel.Init(CorrectOrderStatus);
    }

    internal PayOrderSaveModel SaveModel => _payOrderSaveModel;

    /// <summary>
    /// A new, unsaved order from a store result. An absent or unreadable developer extra is read as no extra and
    /// tracked ("InvalidDevExtra"); a paid order without a serial id gets one made from the store's order number
    /// (random without one), so that it is recorded once. The order is the payer's named in the extra; an extra
    /// without one (an earlier build's) gives it to the player logged in now.
    /// </summary>
    public PayOrderData ParsePayResult(long code, string? devExtra, string? msg, string? placementId, string? orderNum)
    {
        PayExtra? payExtra = null;
        Exception? failure = null;
        try
        {
            payExtra = ParseDevExtra(devExtra);
        }
        catch (Exception e)
        {
            failure = e;
        }

        var order = new PayOrderData
        {
            IAPCode = code,
            PlacementId = ReliablePlacementId(placementId, payExtra),
            OrderId = orderNum,
            CreateTime = TimeSync.GetFixTimestamp(),
            GoodsID = payExtra?.GoodsID,
            SerialID = payExtra?.SerialID,
            PayReq = payExtra?.PayReq,
            // The player may have changed while the store's dialog was open: the order is the payer's.
            UserId = string.IsNullOrEmpty(payExtra?.UserId) ? PayAccount.GetOpenId() : payExtra.UserId,
        };
        order.SetOrderState(ParseIapCode(code));
        if (payExtra?.Product != null) order.ProductInfo = PayJson.Write(payExtra.Product);

        var paid = code == IAPCodeSuccess;
        if (paid && string.IsNullOrEmpty(order.SerialID)) order.SerialID = SerialOfStoreOrder(orderNum);
        if (failure != null || (paid && payExtra == null))
        {
            if (failure != null) ZorPayManager.Instance.LogError(failure);
            ZorPayManager.Instance.Track("InvalidDevExtra", new Dictionary<string, object?>
            {
                ["Code"] = code,
                ["PlacementId"] = order.PlacementId,
                ["OrderId"] = orderNum,
                ["SerialId"] = order.SerialID,
                ["E"] = failure,
            }, paid ? LogLevel.Error : LogLevel.Warning);
        }
        return order;
    }

    /// <summary>Inserts the order into the book.</summary>
    public void SaveOrder(PayOrderData order) => _payOrderSaveModel.InsertOrder(order);

    /// <summary>
    /// Inserts a paid order unless the book already records its charge (same serial id and store order number, a
    /// missing order number counting as the same); false for a repeat. Another charge under the same developer extra
    /// is an order of its own.
    /// </summary>
    internal bool TrySaveOrder(PayOrderData order)
    {
        if (order.SerialID != null && _payOrderSaveModel.ContainsCharge(order.SerialID, order.OrderId)) return false;
        SaveOrder(order);
        return true;
    }

    /// <summary>Whether the order's user (the payer, or else the current user) already has a paid order with this order's serial id.</summary>
    public bool RepeatExceptionOrder(PayOrderData order) =>
        order.SerialID != null && _payOrderSaveModel.AllOrders().Any(o => o.SerialID == order.SerialID && o.UserId == order.UserId && OrderExs.IAPSuccess(o));

    /// <summary>The order is being delivered; saved. Only a paid or failed order starts an attempt.</summary>
    public void UpdateByStartDeliver(PayOrderData order)
    {
        var state = order.GetOrderState();
        if (state != PayOrderState.PaymentSuccess && state != PayOrderState.DeliverFail)
            throw new InvalidOperationException($"An order in state {state} cannot start a delivery.");
        UpdateOrderState(order, PayOrderState.Delivering, "StartDeliver");
        _payOrderSaveModel.UpdateOrder(order);
    }

    /// <summary>Records the outcome of the attempt that holds the order: delivered, failed or given up; saved.</summary>
    public void UpdateByDeliverResult(PayOrderData order, Result<List<Item>>? deliverResult)
    {
        if (order.GetOrderState() != PayOrderState.Delivering)
        {
            ZorPayManager.Instance.Log("Ignored a delivery result of an order that is not being delivered: " + order.SerialID);
            return;
        }
        deliverResult ??= Result<List<Item>>.Fail();
        if (deliverResult.Success)
        {
            UpdateOrderState(order, PayOrderState.Delivered, "DeliverSuccess", deliverResult.data);
            order.SetRewards(deliverResult.data);
        }
        else
        {
            var code = deliverResult.code;
            var reason = string.Format(CultureInfo.InvariantCulture, "Deliver{0}", code);
            var n = order.DeliverCount;
            if (n > _deliverRetryCount)
                UpdateOrderState(order, PayOrderState.Undeliverable, string.Format(CultureInfo.InvariantCulture, "{0}_CountBounds_{1}", reason, n));
            else if (_cannotRetryCode.Contains(code))
                UpdateOrderState(order, PayOrderState.Undeliverable, reason);
            else
                UpdateOrderState(order, PayOrderState.DeliverFail, reason + "_" + deliverResult.msg);
        }
        _payOrderSaveModel.UpdateOrder(order);
    }

    /// <summary>True: a delivered order becomes processed and is saved. False: the unprocessed-order signal is raised.</summary>
    public void UpdateByProcessResult(PayOrderData order, bool processResult)
    {
        if (!processResult)
        {
            SendUnProcessEvent("UpdateByProcessResult:" + order.PlacementId);
            return;
        }
        if (order.GetOrderState() != PayOrderState.Delivered) return;
        UpdateOrderState(order, PayOrderState.Processed, "Processed");
        _payOrderSaveModel.UpdateOrder(order);
    }

    /// <summary>
    /// The current user's delivered order with this serial id (the first delivered one, or else the first one)
    /// becomes processed ("Processed_" + source); an order already processed stays as it is. Raises <see cref="KeyNotFoundException"/> when the user has no such order.
    /// </summary>
    public void UpdateByMarkProcessed(string? serialID, string source) => UpdateByMarkProcessed(serialID, null, source);

    /// <summary>
    /// The same for one charge of the serial id: only an order with this store order number (or without one) is
    /// marked, so that another charge under the serial id is never taken as handled. No number: any charge.
    /// </summary>
    internal void UpdateByMarkProcessed(string? serialID, string? orderId, string source)
    {
        // A book of an earlier build may hold one purchase twice: the delivered record is the one handled.
        var orders = _payOrderSaveModel.GetOrderBySerialID(serialID).Where(o => SameCharge(o, orderId)).ToList();
        var order = orders.FirstOrDefault(o => o.GetOrderState() == PayOrderState.Delivered) ?? orders.FirstOrDefault()
            ?? throw new KeyNotFoundException("No order of the current user has the serial id " + serialID + ".");
        if (order.GetOrderState() != PayOrderState.Delivered)
        {
            ZorPayManager.Instance.Log("Order " + serialID + " is " + order.GetOrderState() + ", not marked processed by " + source);
            return;
        }
        UpdateOrderState(order, PayOrderState.Processed, "Processed_" + source);
        _payOrderSaveModel.UpdateOrder(order);
    }

    /// <summary>Whether the order is the charge with this store order number; a missing number on either side is the same charge.</summary>
    internal static bool SameCharge(PayOrderData order, string? orderId) =>
        string.IsNullOrEmpty(orderId) || string.IsNullOrEmpty(order.OrderId) || string.Equals(order.OrderId, orderId, StringComparison.Ordinal);

    /// <summary>Raises the unprocessed-order signal with the sender text.</summary>
    public void SendUnProcessEvent(string sender) =>
        ZorPayManager.Instance.EventBus.Trigger(ZorPayManager.UnProcessOrderEvent, sender);

    /// <summary>The current user's paid and failed orders, oldest first: the candidates of a redelivery run.</summary>
    public List<PayOrderData> GetDeliverFailOrder() => _payOrderSaveModel.GetOrderByState(WaitingForDelivery);

    /// <summary>The current user's delivered orders, oldest first.</summary>
    public List<PayOrderData> GetUnProcessOrder() => _payOrderSaveModel.GetOrderByState(DeliveredStates);

    /// <summary>A new, unsaved order in state <see cref="PayOrderState.RepeatPlaceOrder"/> for a refused purchase.</summary>
    public PayOrderData CreateOrderByRepeatPlace(PayReq payReq)
    {
        var order = new PayOrderData
        {
            IAPCode = -1,
            PlacementId = payReq.GetPlacementId(),
            GoodsID = payReq.GetGoodsId(),
            PayReq = PayJson.Write(payReq),
        };
        order.SetOrderState(PayOrderState.RepeatPlaceOrder);
        return order;
    }

    /// <summary>
    /// Whether the current user has a like order, paid and not yet delivered, less than 3 minutes old by the server
    /// clock. An order dated after now (stamped by a device clock that ran ahead) is no repeat: it would otherwise
    /// refuse the placement for as long as it waits.
    /// </summary>
    public bool HasUnDeliverOrder(string? placementId, string? goodsID)
    {
        var orders = _payOrderSaveModel.GetOrderByState(NotYetDelivered);
        var now = TimeSync.GetFixTimestamp();
        var window = (long)TimeSpan.FromMinutes(RepeatPlaceOrderVerifyInterval).TotalMilliseconds;
        return orders.Any(o => o.PlacementId == placementId && o.GoodsID == goodsID && now - o.CreateTime is var age && age >= 0 && age < window);
    }

    /// <summary>The developer extra of a purchase, paid by the current user; also remembers its placement as the last one bought.</summary>
    public string CreatePayData(PayReq payReq, string serialID) => CreatePayData(payReq, serialID, PayAccount.GetOpenId());

    /// <summary>The developer extra of a purchase that <paramref name="payer"/> started; also remembers its placement as the last one bought.</summary>
    internal string CreatePayData(PayReq payReq, string serialID, string? payer)
    {
        var placementId = payReq.GetPlacementId();
        _lastPayPid = placementId;
        var extra = new PayExtra
        {
            Product = placementId == null ? null : ZorPayManager.Instance.GetIAPProduct(placementId),
            SerialID = serialID,
            GoodsID = payReq.GetGoodsId(),
            PayReq = PayJson.Write(payReq),
            UserId = payer ?? "",
        };
        return PayJson.Write(extra);
    }

    private void CorrectOrderStatus(PayOrderData order)
    {
        if (order.GetOrderState() != PayOrderState.Delivering) return;
        UpdateOrderState(order, PayOrderState.DeliverFail, "CorrectOrder");
        _payOrderSaveModel.UpdateOrder(order);
        ZorPayManager.Instance.Log("修正订单状态:" + order.SerialID + " Delivering->DeliverFail");
    }

    // A repeated result of the same store order must find the order already recorded, so its serial id
    // comes from the store's order number; only a result without one gets a random id.
    private static string SerialOfStoreOrder(string? orderNum) =>
        string.IsNullOrEmpty(orderNum)
            ? ZorPayManager.NewSerialId()
            : Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("store-order:" + orderNum)), 0, 16);

    private static PayOrderState ParseIapCode(long code) => code switch
    {
        IAPCodeSuccess => PayOrderState.PaymentSuccess,
        IAPCodeUserCancel => PayOrderState.PaymentCancelled,
        IAPCodeOrderPending => PayOrderState.IAPOrderPending,
        _ => PayOrderState.PaymentFail,
    };

    // Empty text is no extra; absent or malformed text raises.
    private static PayExtra? ParseDevExtra(string? developerExtra)
    {
        ArgumentNullException.ThrowIfNull(developerExtra);
        return developerExtra.Length == 0 ? null : PayJson.Read<PayExtra>(developerExtra);
    }

    private string? ReliablePlacementId(string? placementId, PayExtra? payExtra)
    {
        if (!string.IsNullOrEmpty(placementId)) return placementId;
        var fromExtra = payExtra?.Product?.placementId;
        if (!string.IsNullOrEmpty(fromExtra)) return fromExtra;
        ZorPayManager.Instance.Track("UsingFallbackPid", _lastPayPid ?? "", LogLevel.Warning);
        return _lastPayPid;
    }

    private static void UpdateOrderState(PayOrderData order, PayOrderState state, string reason, List<Item>? rewards = null)
    {
        var payload = new Dictionary<string, object?>
        {
            ["SerialId"] = order.SerialID,
            ["CurrentState"] = (int)order.GetOrderState(),
            ["NextState"] = (int)state,
            ["Reason"] = reason,
        };
        if (rewards != null) payload["Rewards"] = rewards;
        ZorPayManager.Instance.Track("OrderState", payload);
        order.SetOrderState(state);
    }
}
