using ZorCommon.Network;
using ZorCommon.Pay.Bean;

namespace ZorCommon.Pay;

// Delivery attempts, redelivery runs and unprocessed orders.
public sealed partial class ZorPayManager
{
    // Each order is held by at most one attempt; anyone else who asks for it waits for that attempt.
    private readonly Dictionary<PayOrderData, Task> _attempts = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// One redelivery run: every waiting order of the current user (paid or failed), oldest first, one at a time.
    /// An order that another attempt holds is waited for, not attempted again. A failure of one order is logged
    /// and tracked ("DeliverFail") and the run goes on. Main thread.
    /// </summary>
    /// <returns>
    /// True when every order of the run ended delivered (or processed); false when any of them did not (still
    /// paid, failed again or given up), and before <see cref="Init"/>. The answer is stricter than "every order got
    /// its attempt" on purpose: true tells the game that nothing of the run still waits for its goods. The
    /// unprocessed-order signal does not follow the answer: it is raised when no order of the run is still
    /// <see cref="PayOrderState.PaymentSuccess"/> and at least one of them is <see cref="PayOrderState.Processed"/>.
    /// </returns>
    public async Task<bool> UploadUnDeliverOrder()
    {
        var model = _payOrderModel;
        if (model == null) return false;
        var orders = model.GetDeliverFailOrder();
        if (orders.Count == 0) return true;
        var result = true;
        foreach (var order in orders)
        {
            try
            {
                await DeliverOrder(order);
            }
            catch (Exception e)
            {
                LogError(e);
                Track("DeliverFail", new Dictionary<string, object?> { ["SerialID"] = order.SerialID, ["E"] = e }, LogLevel.Error);
            }
            if (!IsDeliveredOrLater(order)) result = false;
        }
        if (orders.All(o => o.GetOrderState() != PayOrderState.PaymentSuccess) && orders.Any(o => o.GetOrderState() == PayOrderState.Processed))
            model.SendUnProcessEvent("UploadUnDeliverOrder:" + PayJson.Write(orders));
        return result;
    }

    /// <summary>The current user's delivered orders, oldest first, as reports.</summary>
    public List<PayRep> GetUnProcessOrder() =>
        _payOrderModel?.GetUnProcessOrder().Select(PayRep.FromOrder).ToList() ?? new List<PayRep>();

    /// <summary>Marks the current user's delivered order of the report processed. Raises when the user has no such order.</summary>
    internal void MarkOrderProcessed(PayRep payRep, string source) =>
        _payOrderModel!.UpdateByMarkProcessed(payRep.SerialID, payRep.OrderId, source);

    /// <summary>Whether the report's order is still delivered and not yet processed.</summary>
    internal bool IsUnprocessed(PayRep payRep) =>
        _payOrderModel?.SaveModel.GetOrderBySerialID(payRep.SerialID)
            .Any(o => PayOrderModel.SameCharge(o, payRep.OrderId) && o.GetOrderState() == PayOrderState.Delivered) == true;

    private static bool IsDeliveredOrLater(PayOrderData order) => IsDeliveredOrLater(order.GetOrderState());

    // Delivered, or processed after it: the only states an order reaches once its goods are granted.
    private static bool IsDeliveredOrLater(PayOrderState state) => state is PayOrderState.Delivered or PayOrderState.Processed;

    /// <summary>
    /// One delivery attempt for a paid or failed order that no attempt holds; the running attempt when one does;
    /// nothing for an order in any other state.
    /// </summary>
    private Task DeliverOrder(PayOrderData order)
    {
        if (_attempts.TryGetValue(order, out var running)) return running;
        var state = order.GetOrderState();
        if (state != PayOrderState.PaymentSuccess && state != PayOrderState.DeliverFail) return Task.CompletedTask;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _attempts[order] = done.Task;
        return Attempt(order, done);
    }

    private async Task Attempt(PayOrderData order, TaskCompletionSource done)
    {
        try
        {
            await DeliverOrderCore(order);
            done.TrySetResult();
        }
        catch (Exception e)
        {
            done.TrySetException(e);
            throw;
        }
        finally
        {
            _attempts.Remove(order);
        }
    }

    private async Task DeliverOrderCore(PayOrderData order)
    {
        var payReq = _payAdapter!.ParsePayReq(order.PayReq);
        _payOrderModel!.UpdateByStartDeliver(order);
        // The adapter call catches every failure of the game's code and answers the fallback result.
        var result = await _payDeliverModel!.DeliverOrder(order, payReq);
        _payOrderModel.UpdateByDeliverResult(order, result);
        if (result.Success) _orderStateEvent?.DeliveryComplete(PayRep.FromOrder(order));
    }
}
