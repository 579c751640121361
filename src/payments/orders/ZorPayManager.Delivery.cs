using GameEngine;
using ZorCommon.Network;
using ZorCommon.Pay.Bean;

namespace ZorCommon.Pay;

// Delivery attempts, redelivery runs and unprocessed orders.
public sealed partial class ZorPayManager
{
    // Each order is held by at most one attempt; anyone else who asks for it waits for that attempt.
    private readonly Dictionary<PayOrderData, Task> _attempts = new(ReferenceEqualityComparer.Instance);

    // The pause of each order whose last attempt failed, before the next request may attempt it again.
    private readonly Dictionary<PayOrderData, DeliveryPause> _pauses = new(ReferenceEqualityComparer.Instance);

    /// <summary>The pause after an order's first failed attempt; it doubles with every further failure.</summary>
    public static readonly TimeSpan FirstDeliveryPause = TimeSpan.FromSeconds(5);

    /// <summary>The longest pause between two attempts of an order.</summary>
    public static readonly TimeSpan LongestDeliveryPause = TimeSpan.FromMinutes(10);

    private sealed class DeliveryPause
    {
        public int Failures;
        public long Since;
        public TimeSpan Length;
        // The last attempt got no answer: the backend seemed away, so its return ends the pause.
        public bool AwaitsBackend;
        // A return of the backend already ended this order's pause once and its attempt still got no answer:
        // the fault is this order's own, so only the pause's time ends it.
        public bool EndedByBackend;
    }

    /// <summary>
    /// Tells Payments that a backend request got a successful reply: the backend answers again. Every order whose
    /// last attempt got no answer leaves its pause at once, and a redelivery run starts for them. The backend
    /// client's replies reach it through the redelivery hook; the game may call it for replies it sees itself. Main thread.
    /// </summary>
    public void OnBackendRequestSucceeded()
    {
        if (_payOrderModel == null) return;
        var ended = false;
        foreach (var (order, pause) in _pauses)
        {
            if (!pause.AwaitsBackend || _attempts.ContainsKey(order)) continue;
            pause.AwaitsBackend = false;
            pause.EndedByBackend = true;
            pause.Length = TimeSpan.Zero;
            ended = true;
        }
        if (ended) _ = Detached(() => UploadUnDeliverOrder(respectPauses: true), "UploadUnDeliverOrderException", null);
    }

    /// <summary>Whether the order waits out a pause now.</summary>
    internal bool IsPaused(PayOrderData order) =>
        _pauses.TryGetValue(order, out var pause) && EngineClock.Provider.GetElapsedTime(pause.Since) < pause.Length;

    // After an attempt: a waiting order pauses, longer after each failure; a finished one forgets its pause.
    private void NotePause(PayOrderData order, Result? result)
    {
        var state = order.GetOrderState();
        if (state != PayOrderState.PaymentSuccess && state != PayOrderState.DeliverFail)
        {
            _pauses.Remove(order);
            return;
        }
        if (!_pauses.TryGetValue(order, out var pause)) _pauses[order] = pause = new DeliveryPause();
        var unanswered = PayDeliverModel.IsUnanswered(result);
        if (!unanswered) pause.EndedByBackend = false;
        pause.Failures++;
        var doublings = Math.Min(pause.Failures - 1, 30);
        var length = FirstDeliveryPause * Math.Pow(2, doublings);
        pause.Length = length < LongestDeliveryPause ? length : LongestDeliveryPause;
        pause.Since = EngineClock.Provider.GetTimestamp();
        pause.AwaitsBackend = unanswered && !pause.EndedByBackend;
    }

    /// <summary>
    /// One redelivery run: every waiting order of the current user (paid or failed), oldest first, one at a time,
    /// also those pausing after a failed attempt (the game's "redeliver now"; only the run before a backend request
    /// leaves them waiting). An order that another attempt holds is waited for, not attempted again; an order of
    /// another player than the one logged in when its turn comes is left waiting. A failure of one order is logged
    /// and tracked ("DeliverFail") and the run goes on. Main thread.
    /// </summary>
    /// <returns>
    /// True when every order of the run ended delivered (or processed); false when any of them did not (still
    /// paid, failed again or given up), and before <see cref="Init"/>. The answer is stricter than "every order got
    /// its attempt" on purpose: true tells the game that nothing of the run still waits for its goods. The
    /// unprocessed-order signal does not follow the answer: it is raised when no order of the run is still
    /// <see cref="PayOrderState.PaymentSuccess"/> and at least one of them is <see cref="PayOrderState.Processed"/>.
    /// </returns>
    public Task<bool> UploadUnDeliverOrder() => UploadUnDeliverOrder(respectPauses: false);

    /// <summary>
    /// One redelivery run (see <see cref="UploadUnDeliverOrder()"/>); with <paramref name="respectPauses"/>, as before
    /// a backend request, an order that waits out its pause after a failed attempt is left for a later run.
    /// </summary>
    internal async Task<bool> UploadUnDeliverOrder(bool respectPauses)
    {
        var model = _payOrderModel;
        if (model == null) return false;
        var orders = model.GetDeliverFailOrder();
        if (orders.Count == 0) return true;
        var result = true;
        foreach (var order in orders)
        {
            if (respectPauses && IsPaused(order))
            {
                result = false;
                continue;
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
        // Requests carry the identity of whoever is logged in now: another player's order waits for its own player.
        if (!string.Equals(order.UserId ?? "", PayAccount.GetOpenId(), StringComparison.Ordinal)) return Task.CompletedTask;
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
        Result<List<Item>>? result = null;
        try
        {
            var payReq = _payAdapter!.ParsePayReq(order.PayReq);
            _payOrderModel!.UpdateByStartDeliver(order);
            // The adapter call catches every failure of the game's code and answers the fallback result.
            result = await _payDeliverModel!.DeliverOrder(order, payReq);
            _payOrderModel.UpdateByDeliverResult(order, result);
        }
        finally
        {
            NotePause(order, result);
        }
        if (result.Success) _orderStateEvent?.DeliveryComplete(PayRep.FromOrder(order));
    }
}
