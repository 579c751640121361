/*
 * Test doubles that stand in for the game's side of a purchase and keep what they were told for
 * later assertions. RecordingListener answers whether it claims a placement and notes each result;
 * RecordingOrderEvents notes orders reported as paid or delivered. Both record first and only then
 * run a hook or throw the configured exception, so a test of a failing handler can still see that
 * the handler was reached.
 */
using ZorCommon.Pay.Bean;

namespace ZorCommon.Pay.Tests;

/// <summary>A purchase listener that claims some placements and records what it is told.</summary>
public sealed class RecordingListener(params string[] claims) : IPayCallback
{
    public List<(string PlacementId, bool PayResult, PayRep Rep)> Results { get; } = new();
    public List<string> Asked { get; } = new();
    public Exception? FailOnResult { get; set; }
    public Exception? FailOnAsk { get; set; }

    public void OnPayResult(string placementId, bool payResult, PayRep payRep)
    {
        Results.Add((placementId, payResult, payRep));
        if (FailOnResult != null) throw FailOnResult;
    }

    public bool ShouldHandlePay(string placementId)
    {
        Asked.Add(placementId);
        if (FailOnAsk != null) throw FailOnAsk;
        // An exact match against the constructor's names; a listener built with none claims
        // nothing.
        return claims.Contains(placementId);
    }
}

/// <summary>The game's order-state handler of the tests.</summary>
public sealed class RecordingOrderEvents : OrderStateEvent
{
    public List<PayRep> Paid { get; } = new();
    public List<PayRep> Delivered { get; } = new();
    public Exception? FailOnPaid { get; set; }
    public Action<PayRep>? WhenPaid { get; set; }
    public Action<PayRep>? WhenDelivered { get; set; }

    protected override void OnPayFinish(PayRep payRep)
    {
        Paid.Add(payRep);
        WhenPaid?.Invoke(payRep);
        if (FailOnPaid != null) throw FailOnPaid;
    }

    protected override void OnDeliveryComplete(PayRep payRep)
    {
        Delivered.Add(payRep);
        WhenDelivered?.Invoke(payRep);
    }
}
