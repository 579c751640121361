/*
 * Drives ZorPay.Purchase over a simulated Android bridge and checks what reaches the game's
 * purchase listener. The constructor starts the SDK, registers one placement and passes InitIAP a
 * listener that adds each result to _results. A test that needs a given outcome queues it on Sim
 * before the Purchase that uses it, then calls Settle before reading the list. Some tests also
 * read JavaRuntime's call record to check the order, signatures and threads of the calls to and
 * from the bridge.
 */
using DeviceSim.Android;
using GameEngine;
using GameEngine.Java;

namespace ZorSDK.InAppPurchase.Tests;

public sealed class AndroidZorPayPurchaseTests : AndroidStoreHarness
{
    /// <summary>
    /// OnMain is read inside the listener, so it tells on which thread the result was delivered,
    /// not where the test checks it.
    /// </summary>
    private readonly List<(long Code, string Message, PurchaseOrderInfo Info, bool OnMain)> _results = new();

    public AndroidZorPayPurchaseTests()
    {
        StartSdk();
        // The last argument is the price in millionths: 0.99 * 1,000,000 = 990,000.
        Sim.AddPlacement("gems_100", "com.game.gems100", "100 Gems", "$0.99", "USD", 990_000);
        ZorPay.InitIAP("player-7", null, (c, m, info) => _results.Add((c, m, info, MainLoop.IsMainThread)));
        // Has to come last, so that the first recorded call in a test is its own startPay; the
        // Skip(1) below relies on this.
        JavaRuntime.ClearCalls();
    }

    [Fact]
    public void A_paid_purchase_reports_success_on_the_main_thread_with_the_order_and_the_placement_product()
    {
        Sim.EnqueuePurchase(PurchaseOutcome.Paid("GPA.1234"));
        ZorPay.Purchase("gems_100", "extra-1");
        Settle();

        var (code, message, info, onMain) = Assert.Single(_results);
        Assert.Equal((0L, "success", true), (code, message, onMain));
        Assert.Equal(("gems_100", "GPA.1234", "extra-1", false), (info.placementId, info.orderNum, info.developerExtra, info.isTest));
        // The outcome was given only an order number, so these values can only come from the
        // placement registered in the constructor.
        Assert.Equal(("com.game.gems100", "100 Gems", "$0.99", "USD", 990_000L),
            (info.productId, info.productName, info.productPrice, info.productCurrency, info.productPriceAmountMicros));
        Assert.Contains("\"orderNum\":\"GPA.1234\"", info.originJson);

        Assert.Equal($"Instance {Bridge}.startPay(java.lang.String, java.lang.String) : void", Signature(CallsOf("startPay").Single()));
        // The list is compared in order, so the placement lookup must fall after onPaySuccess and
        // before onPayFinish.
        Assert.Equal(
        [
            $"Callback {PaySDKBridgeSim.PayResultListener}.onPayStart() : void",
            $"Callback {PaySDKBridgeSim.PayResultListener}.onPayDialogShow() : void",
            $"Callback {PaySDKBridgeSim.PayResultListener}.onPaySuccess(java.lang.String) : void",
            // The report's placement lookup, made on the bridge's thread with a fresh bridge object.
            $"Static {Bridge}.getInstance() : {Bridge}",
            $"Instance {Bridge}.getPlacementInfo(java.lang.String) : java.lang.String",
            $"Callback {PaySDKBridgeSim.PayResultListener}.onPayFinish() : void",
        ], JavaRuntime.Calls.Skip(1).Select(Signature));
        Assert.All(JavaRuntime.Calls.Skip(1), c => Assert.Equal(BridgeThreadId, c.ThreadId));
    }

    [Fact]
    public void A_failed_purchase_passes_the_bridge_code_widened_with_placement_and_extra()
    {
        Sim.EnqueuePurchase(PurchaseOutcome.UserCancelled());
        ZorPay.Purchase("gems_100", "extra-2");
        Settle();

        var (code, message, info, onMain) = Assert.Single(_results);
        Assert.Equal((20012L, "User cancelled", true), (code, message, onMain));
        // A failure still gets its product from the placement lookup, but has no order number and
        // no origin text.
        Assert.Equal(("gems_100", "extra-2", "com.game.gems100", null, null),
            (info.placementId, info.developerExtra, info.productId, info.orderNum, info.originJson));
        Assert.Equal($"Callback {PaySDKBridgeSim.PayResultListener}.onPayFailed(java.lang.String, java.lang.String, int, java.lang.String) : void",
            Signature(CallsOf("onPayFailed").Single()));
    }

    [Fact]
    public void A_failure_with_an_empty_placement_makes_no_lookup()
    {
        Sim.EnqueuePurchase(PurchaseOutcome.Failed(5, "no placement"));
        ZorPay.Purchase("", "x");
        Settle();

        var info = Assert.Single(_results).Info;
        // The product stays null because an empty id skips the lookup, while the id and extra
        // given to Purchase are passed back as they were.
        Assert.Equal(("", "x", null), (info.placementId, info.developerExtra, info.productId));
        Assert.Empty(CallsOf("getPlacementInfo"));
    }

    [Fact]
    public void A_failure_whose_placement_cannot_be_read_is_still_reported()
    {
        // Breaks only the placement lookup; the failure itself still arrives with code 6, and the
        // lookup costs one error line.
        Sim.SetPlacementJson("gems_100", "{broken");
        Sim.EnqueuePurchase(PurchaseOutcome.Failed(6, "declined"));
        ZorPay.Purchase("gems_100", "x");
        Settle();

        var (code, _, info, _) = Assert.Single(_results);
        Assert.Equal((6L, "gems_100", "x"), (code, info.placementId, info.developerExtra));
        Assert.Single(Capture.Lines(EngineLogLevel.Error));
    }

    /// <summary>
    /// The first text is not JSON at all; the second is valid JSON, but an array where an object is
    /// needed.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    public void An_unreadable_success_text_is_logged_and_still_reported_as_success_keeping_the_text(string text)
    {
        Sim.EnqueuePurchase(PurchaseOutcome.PaidWithText(text));
        ZorPay.Purchase("gems_100", "x");
        Settle();

        var (code, message, info, _) = Assert.Single(_results);
        Assert.Equal((0L, "success"), (code, message));
        // The placement id is null although Purchase was given "gems_100": on success it is read
        // from the bridge's text, not remembered from the call.
        Assert.Equal((null, null, null, text), (info.placementId, info.orderNum, info.productId, info.originJson));
        Assert.Single(Capture.Lines(EngineLogLevel.Error));
    }

    [Fact]
    public void Results_go_to_the_latest_InitIAP_listener_and_wait_for_the_bridge()
    {
        var latest = new List<string?>();
        // Replaces the constructor's listener, which is why _results must stay empty to the end.
        ZorPay.InitIAP("player-7", null, (_, _, info) => latest.Add(info.orderNum));
        // While this is set, Settle brings no result; both purchases wait for ReleasePurchases.
        Sim.HoldPurchases = true;
        ZorPay.Purchase("gems_100", "x");
        Sim.EnqueuePurchase(PurchaseOutcome.Paid("second"));
        ZorPay.Purchase("gems_100", "y");
        Settle();
        Assert.Empty(latest);

        Sim.ReleasePurchases();
        Settle();
        Assert.Equal(2, latest.Count);
        Assert.Equal("second", latest[1]);
        Assert.Empty(_results);
    }

    [Fact]
    public void Purchase_results_posted_before_the_dispatcher_exists_are_dropped()
    {
        // Takes away the dispatcher that already exists, so the result has nowhere to be queued.
        EngineObject.FindAll("ThreadUtil").Single().Destroy();
        ZorPay.Purchase("gems_100", "x");
        Settle();
        Assert.Empty(_results);
        // Shows that the bridge did report the purchase, so the result was lost on the way to the
        // main thread and not before.
        Assert.Single(CallsOf("onPaySuccess"));
    }
}
