using System.Globalization;
using GameEngine;
using ZorCommon.Network;
using ZorCommon.Pay.Bean;

namespace ZorCommon.Pay;

/// <summary>The call of the game's delivery, with its failure fallback, its time-out and the attempt count.</summary>
public class PayDeliverModel
{
    private readonly IPayAdapter _payAdapter;
    private readonly TimeSpan _deliverTimeout;

    /// <summary>A delivery model without a time-out.</summary>
    public PayDeliverModel(IPayAdapter payAdapter) : this(payAdapter, Timeout.InfiniteTimeSpan) { }

    /// <summary>
    /// A delivery model whose adapter calls count as failed after <paramref name="deliverTimeout"/>; zero, negative
    /// or longer than about 49.7 days is no limit.
    /// </summary>
    public PayDeliverModel(IPayAdapter payAdapter, TimeSpan deliverTimeout)
    {
        _payAdapter = payAdapter ?? throw new ArgumentNullException(nameof(payAdapter));
        _deliverTimeout = deliverTimeout;
    }

    /// <summary>
    /// The result the game's delivery answers when its request got no answer from the server (no connection, a
    /// time-out, a reply cut short, empty or not the server's envelope): a failure with the backend client's local
    /// code, which is not counted as an attempt. A code the server itself answers, whatever its value, is counted.
    /// </summary>
    public static Result<List<Item>> Unanswered(LocalErrorCode code = LocalErrorCode.AsyncHttpException) => new UnansweredResult { code = (int)code };

    /// <summary>Whether the result is one made by <see cref="Unanswered"/>: the attempt tells nothing about the order.</summary>
    public static bool IsUnanswered(Result? result) => result is UnansweredResult;

    private sealed class UnansweredResult : Result<List<Item>>;

    /// <summary>
    /// Calls the game's delivery once. Never fails: a failure or an absent result gives code -1 without message
    /// ("DeliverFail" tracked); a time-out gives <see cref="LocalErrorCode.HttpTimedOut"/> (tracked too), and a late
    /// answer is ignored. The attempt is counted on the order while the device reports any network and the
    /// result is an answer of the server (<see cref="IsUnanswered"/>). Resumes on the main thread.
    /// </summary>
    internal async Task<Result<List<Item>>> DeliverOrder(PayOrderData payOrder, PayReq? payReq)
    {
        var result = new Result<List<Item>>();
        try
        {
            var call = _payAdapter.DeliverOrder(payOrder.OrderId, payOrder.SerialID, payReq)
                ?? throw new InvalidOperationException("The delivery call returned no task.");
            if (!await ZorPayManager.WaitWithin(call, _deliverTimeout))
            {
                result = Unanswered(LocalErrorCode.HttpTimedOut);
                throw new TimeoutException(string.Format(CultureInfo.InvariantCulture, "The delivery call did not answer within {0} s.", _deliverTimeout.TotalSeconds));
            }
            result = await call ?? throw new InvalidOperationException("The delivery call completed without a result.");
        }
        catch (Exception e)
        {
            if (!IsUnanswered(result)) result = new Result<List<Item>>();
            ZorPayManager.Instance.LogError(e);
            ZorPayManager.Instance.Track("DeliverFail", new Dictionary<string, object?> { ["SerialID"] = payOrder.SerialID, ["E"] = e }, LogLevel.Error);
        }
        if (AppInfo.Reachability != NetworkReachability.NotReachable && !IsUnanswered(result)) payOrder.DeliverCount++;
        return result;
    }
}
