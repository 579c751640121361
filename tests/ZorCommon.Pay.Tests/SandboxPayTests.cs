/*
 * Covers the branch where a purchase is answered by the game's sandbox dialog instead of the
 * store. The constructor turns the setting on, replaces delivery with an immediate grant and
 * registers one listener; a test then scripts the dialog, calls InitPay and buys. The choice
 * becomes a result code that runs through the same handling as a store answer, so tests compare
 * the tracked IapResult payloads with the book, deliveries and listener. Delayed choices produce a
 * second result once the fake clock has moved by SandboxDelay.
 */
using ZorCommon.Pay.Bean;

namespace ZorCommon.Pay.Tests;

/// <summary>Purchases through the game's sandbox dialog, fed into the normal result handling; delays on the fake clock.</summary>
public sealed class SandboxPayTests : PayHarness
{
    private readonly RecordingListener _listener = new("p1");

    /// <summary>
    /// Runs before each test body and before InitPay, so a test can still change the setting, as
    /// the last one does.
    /// </summary>
    public SandboxPayTests()
    {
        Config.UseSandboxPay = true;
        Adapter.Deliver = (_, _, _) => Task.FromResult(Granted(new Item(1001, 5)));
        Manager.AddCallback(_listener);
    }

    /// <summary>
    /// Read afresh from the adapter on each access, so it grows as results arrive. A payload starts
    /// with the result code and the message, and ends with the placement.
    /// </summary>
    private List<string> Results => Adapter.Payloads("IapResult");

    /// <summary>
    /// The dialog's task is already complete, so three frames are enough for the first result to be
    /// handled. Delayed choices still need the clock moved afterwards.
    /// </summary>
    private string Buy(SandboxPayResult choice)
    {
        Adapter.SandboxDialog = () => Task.FromResult(choice);
        var serial = Manager.Pay(new TestPayReq("p1", "gf.gems.small"));
        Frames(3);
        return serial;
    }

    [Fact]
    public void The_dialog_s_success_is_a_store_like_paid_order_delivered_and_reported()
    {
        InitPay();
        // An unfinished task keeps the dialog open, which makes it possible to check that no
        // result is reported before the player chooses.
        var choice = new TaskCompletionSource<SandboxPayResult>();
        Adapter.SandboxDialog = () => choice.Task;
        var serial = Manager.Pay(new TestPayReq("p1", "gf.gems.small"));
        Frames(3);
        Assert.Equal(1, Adapter.SandboxShows);
        Assert.Empty(Results); // the dialog is still open

        choice.SetResult(SandboxPayResult.Success);
        RunUntil(() => _listener.Results.Count == 1);

        Assert.Empty(Store.Purchases);
        var result = Assert.Single(Results);
        Assert.StartsWith("0,,", result);
        Assert.EndsWith(",p1", result);
        var order = InBook(serial);
        // No store supplies an order number here, so it is built from the serial with the prefix
        // dev_.
        Assert.Equal("dev_" + serial, order.OrderId);
        Assert.Equal(PayOrderState.Processed, order.GetOrderState());
        Assert.Equal([serial], Adapter.Deliveries);
        var (placement, paid, rep) = _listener.Results[0];
        Assert.Equal(("p1", true, serial), (placement, paid, rep.SerialID));
        Assert.Equal(1001, Assert.Single(rep.Rewards!).ID);
        Assert.Empty(Adapter.Tips);
    }

    /// <summary>
    /// Cancel gives the code the store uses for a cancelled purchase, 20012, and Fail gives -1. The
    /// value 0, cast to the enum, shows that a choice outside the handled ones ends as a failure
    /// and not as a paid order.
    /// </summary>
    [Theory]
    [InlineData(SandboxPayResult.Fail, -1, PayOrderState.PaymentFail)]
    [InlineData(SandboxPayResult.Cancel, 20012, PayOrderState.PaymentCancelled)]
    [InlineData((SandboxPayResult)0, -1, PayOrderState.PaymentFail)]
    public void A_failed_choice_is_one_unsaved_result_that_the_listener_hears(SandboxPayResult choice, long code, PayOrderState state)
    {
        InitPay();
        var serial = Buy(choice);
        RunUntil(() => _listener.Results.Count == 1);
        Frames(2);

        Assert.StartsWith(code + ",,", Assert.Single(Results));
        var rep = _listener.Results[0].Rep;
        Assert.Equal((false, state, serial), (_listener.Results[0].PayResult, rep.PayOrderState, rep.SerialID));
        Assert.Equal([state], Adapter.Tips);
        Assert.Empty(Adapter.Book());
        Assert.Empty(Adapter.Deliveries);
    }

    /// <summary>
    /// The same serial is first reported as failed and later as paid. The unpaid result is not
    /// stored, so the later success is recorded as a new order instead of being taken for a repeat.
    /// </summary>
    [Fact]
    public void DelaySuccess_reports_a_failure_at_once_and_the_paid_order_ten_seconds_later()
    {
        InitPay();
        var serial = Buy(SandboxPayResult.DelaySuccess);
        Assert.StartsWith("-1,,", Assert.Single(Results));
        Assert.Equal((false, PayOrderState.PaymentFail), (_listener.Results[0].PayResult, _listener.Results[0].Rep.PayOrderState));
        Assert.Empty(Adapter.Book());

        // Stops one millisecond short of the delay to show the second result does not come early;
        // the next millisecond completes it.
        Time.Advance(ZorPayManager.SandboxDelay - TimeSpan.FromMilliseconds(1));
        Frames(3);
        Assert.Single(Results);

        Time.Advance(TimeSpan.FromMilliseconds(1));
        RunUntil(() => _listener.Results.Count == 2);
        Assert.StartsWith("0,,", Results[1]);
        Assert.True(_listener.Results[1].PayResult);
        Assert.Equal(serial, _listener.Results[1].Rep.SerialID);
        Assert.Equal("dev_" + serial, InBook(serial).OrderId);
        Assert.Equal([serial], Adapter.Deliveries);
    }

    [Fact]
    public void DelayFail_reports_two_failures_ten_seconds_apart()
    {
        InitPay();
        var serial = Buy(SandboxPayResult.DelayFail);
        Assert.Single(Results);

        Time.Advance(ZorPayManager.SandboxDelay);
        RunUntil(() => _listener.Results.Count == 2);
        Assert.All(Results, r => Assert.StartsWith("-1,,", r));
        Assert.All(_listener.Results, r => Assert.Equal((false, serial), (r.PayResult, r.Rep.SerialID)));
        // Two entries, because the hint is shown per result and not per serial.
        Assert.Equal([PayOrderState.PaymentFail, PayOrderState.PaymentFail], Adapter.Tips);
        Assert.Empty(Adapter.Book());
    }

    /// <summary>
    /// An exception from the dialog says nothing about payment, so no result is made up for the
    /// listener. Only a SandboxPayException event with the serial remains.
    /// </summary>
    [Fact]
    public void A_failing_dialog_ends_the_purchase_without_a_result()
    {
        InitPay();
        Adapter.SandboxDialog = () => throw new InvalidOperationException("dialog closed");
        var serial = Manager.Pay(new TestPayReq("p1", "gf.gems.small"));
        Frames(3);

        Assert.Empty(Results);
        Assert.Empty(_listener.Results);
        Assert.Contains(serial, Assert.Single(Adapter.Payloads("SandboxPayException")));
    }

    [Fact]
    public void Without_the_setting_purchases_go_to_the_store()
    {
        // Undoes the constructor's setting before InitPay, so the purchase must reach the store
        // and the dialog must not be shown.
        Config.UseSandboxPay = false;
        InitPay();
        Manager.Pay(new TestPayReq("p1", "gf.gems.small"));
        Frames(3);

        Assert.Single(Store.Purchases);
        Assert.Equal(0, Adapter.SandboxShows);
    }
}
