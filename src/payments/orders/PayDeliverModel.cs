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
    /// Whether a delivery result says that the request got no answer from the server: its code is one of the
    /// backend client's local failure codes (<see cref="LocalErrorCode"/>: no network, no connection, a time-out,
    /// a reply cut short or unreadable). Such an attempt tells nothing about the order and is not counted.
    /// </summary>
    public static bool IsUnanswered(Result? result) => result != null && Enum.IsDefined((LocalErrorCode)result.code);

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
                result = Result<List<Item>>.Fail((int)LocalErrorCode.HttpTimedOut);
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
