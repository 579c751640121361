/*
 * Checks the desktop store, which only logs, together with the fake payment panel and an older
 * stub. The constructor clears the panel's shared state and installs the desktop backend, so calls
 * on the ZorPay facade reach it, and Dispose undoes both. FakePayUI keeps its shown mark and its
 * animator statically, so the outcome of Hide depends on which panel last lived through a frame.
 * Callbacks either record their name or fail the test, which proves that none of them runs.
 */
using GameEngine;
using GameEngine.UI;
using ZorSDK.InAppPurchase.Standalone;
using Zor.TestSupport;

namespace ZorSDK.InAppPurchase.Tests;

public sealed class StandaloneStoreTests : EngineHarness
{
    /// <summary>
    /// Clearing the capture comes last, so that the exact log comparisons in the tests see only
    /// lines written after the setup.
    /// </summary>
    public StandaloneStoreTests()
    {
        FakePayUI.ResetShared();
        ZorPay.UseClient(ZorPay.CreateClient(RuntimePlatform.Desktop));
        Capture.Clear();
    }

    public override void Dispose()
    {
        ZorPay.UseClient(null);
        FakePayUI.ResetShared();
        base.Dispose();
    }

    /// <summary>
    /// The value 7 is no declared mode and is still accepted, logged as Release.
    /// </summary>
    [Theory]
    [InlineData(ZorPayMode.Debug, "Debug")]
    [InlineData(ZorPayMode.Release, "Release")]
    [InlineData((ZorPayMode)7, "Release")]
    public void Init_logs_the_app_id_and_mode_name(ZorPayMode mode, string name)
    {
        ZorPay.InitSDK("app-9", mode, null);
        Assert.Equal(["StandaloneZorPay Init appId:app-9,mode:" + name], Capture.Lines(EngineLogLevel.Info));
    }

    [Fact]
    public void Every_operation_writes_one_untagged_line_calls_nothing_and_queries_answer_none()
    {
        // Each callback adds its own name, so a failing check tells which one ran.
        var called = new List<string>();
        var player = EngineObject.Create("video").AddComponent<VideoPlayer>();
        Debugger.enable = false; // the desktop backend writes past the store's log switch
        try
        {
            ZorPay.InitSDK("a", ZorPayMode.Debug, (_, _) => called.Add("init"));
            ZorPay.InitIAP("u-1", (_, _) => called.Add("iap"), (_, _, _) => called.Add("purchase"));
            ZorPay.Purchase("p1", "ex");
            ZorPay.SetDownloadListener((_, _, _) => called.Add("downloading"), (_, _, _) => called.Add("downloaded"));
            Assert.Null(ZorPay.GetIconAsset("p1"));
            Assert.Null(ZorPay.GetLoadAsset("p2"));
            ZorPay.GetIconTexture("p3", _ => called.Add("icon"));
            ZorPay.GetIconVideo("p4", player, () => called.Add("icon video"));
            ZorPay.GetLoadTexture("p5", _ => called.Add("load"));
            ZorPay.GetLoadVideo("p6", player, () => called.Add("load video"));
            ZorPay.MonitorForPlacement("p7", _ => called.Add("count"), (_, _) => called.Add("count error"));
            Assert.Null(ZorPay.GetPlacementInfos("g1"));
            Assert.Null(ZorPay.GetPlacementInfo("p8"));
            ZorPay.Restore((_, _, _) => called.Add("restore"));
            ZorPay.SetAutoRestore(true);
            ZorPay.ReportPlacementShow("p9");
            ZorPay.ReportPlacementGrantFinish("p10");
            // Lets a few frames pass so that a callback queued for a later frame would also be
            // caught before the list is checked.
            Frames(3);
        }
        finally
        {
            Debugger.enable = true;
        }

        Assert.Empty(called);
        // Neither video call may have given the player something to play.
        Assert.Null(player.Url);
        // The whole list is compared, so each facade call must give exactly one line, in call
        // order; a missing, doubled or reordered line fails.
        Assert.Equal(
        [
            "StandaloneZorPay Init appId:a,mode:Debug",
            "StandaloneZorPay InitIAP uid:u-1",
            "StandaloneZorPay Purchase placementId:p1,developerExtra:ex",
            "StandaloneZorPay SetDownloadListener",
            "StandaloneZorPay GetIconAsset placementId:p1",
            "StandaloneZorPay GetLoadAsset placementId:p2",
            "StandaloneZorPay GetIconTexture placementId:p3",
            "StandaloneZorPay GetIconVideo placementId:p4",
            "StandaloneZorPay GetLoadTexture placementId:p5",
            "StandaloneZorPay GetLoadVideo placementId:p6",
            "StandaloneZorPay MonitorForPlacement placementId:p7",
            "StandaloneZorPay GetPlacementInfos groupId:g1",
            "StandaloneZorPay GetPlacementInfo placementId:p8",
            "StandaloneZorPay Restore",
            "StandaloneZorPay SetAutoRestore autoRestoreEnable:True",
            "StandaloneZorPay ReportPlacementShow placementId:p9",
            "StandaloneZorPay ReportPlacementGrantFinish placementId:p10",
        ], Capture.Lines(EngineLogLevel.Info));
    }

    /// <summary>
    /// Builds a panel object whose components are added in the listed order, which the tests depend
    /// on for the timing of the animator lookup.
    /// </summary>
    private static readonly ViewTemplate Panel = new("FakePay", obj =>
    {
        // The panel component comes first, so it finds its animator only at a later frame.
        obj.AddComponent<FakePayUI>();
        obj.AddComponent<RectTransform>();
        obj.AddComponent<Animator>();
    });

    [Fact]
    public void Purchases_mark_the_panel_shown_and_Hide_clears_the_mark_and_sets_the_animator_state()
    {
        var panel = Panel.Instantiate();
        FakePayUI.InitSDK("a", 0, (_, _) => Assert.Fail("no callback"));
        FakePayUI.InitIAP("u", (_, _) => Assert.Fail("no callback"), (_, _, _) => Assert.Fail("no callback"));
        FakePayUI.Purchase("p1", "x");
        // A second purchase while the panel is already marked as shown is accepted and logged like
        // the first.
        FakePayUI.Purchase("p1", "x");
        Assert.True(FakePayUI.IsShowing);
        // Purchase sets only the static mark; the animator keeps state 0 until Hide changes it to
        // 1.
        Assert.Equal(0, panel.GetComponent<Animator>()!.GetInteger("state"));

        // The panel needs this frame to find its animator, which Hide then drives.
        Frames(1);
        FakePayUI.Hide();

        Assert.False(FakePayUI.IsShowing);
        Assert.Equal(1, panel.GetComponent<Animator>()!.GetInteger("state"));
        Assert.Equal(["FakePayUI InitSDK", "FakePayUI InitIAP", "FakePayUI Purchase", "FakePayUI Purchase", "FakePayUI hide ui"],
            Capture.Lines(EngineLogLevel.Info));
    }

    [Fact]
    public void Hide_without_a_live_panel_clears_the_mark_then_fails_and_a_new_panel_takes_over_the_animator()
    {
        // No panel exists yet, but the mark is set all the same, so the next lines can show that
        // Hide clears it before it raises.
        FakePayUI.Purchase("p1", "x");
        Assert.Throws<InvalidOperationException>(FakePayUI.Hide);
        Assert.False(FakePayUI.IsShowing);

        var first = Panel.Instantiate();
        Frames(1);
        first.Destroy();
        // Destroying the panel must leave Hide without an animator again, rather than letting it
        // write to the destroyed one.
        Assert.Throws<InvalidOperationException>(FakePayUI.Hide);

        var second = Panel.Instantiate();
        Frames(1);
        FakePayUI.Hide();
        // The first animator stays at 0 and only the second reaches 1, so the newer panel has
        // replaced the destroyed one as Hide's target.
        Assert.Equal((0, 1), (first.GetComponent<Animator>()!.GetInteger("state"), second.GetComponent<Animator>()!.GetInteger("state")));
    }

    [Fact]
    public void The_older_stub_accepts_its_calls_and_does_nothing()
    {
        // This stub is called directly, not through the facade, and its signatures differ: InitSDK
        // and InitIAP take an extra text and the purchase callback has four parameters.
        var stub = new FakeZorPay();
        stub.InitSDK("cas", "app", 0, (_, _) => Assert.Fail("no callback"));
        stub.InitIAP("u", "token", (_, _) => Assert.Fail("no callback"), (_, _, _, _) => Assert.Fail("no callback"));
        stub.Purchase("p1", "x");
        Frames(1);
        // Checks the raw entries, so a line at any level would fail.
        Assert.Empty(Capture.Entries);
    }
}
