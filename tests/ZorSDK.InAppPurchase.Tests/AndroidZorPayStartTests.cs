/*
 * Checks how ZorPay starts on the simulated Android bridge: the calls it makes, the answers, the
 * log lines, and what happens when the bridge has no object or no class. The InitSDK answer goes
 * through the main-thread dispatcher, so tests call Settle or Frames before reading it, while
 * InitIAP answers before it returns. Failures are set up beforehand through Sim.InitFailure,
 * Sim.HasInstance or by unregistering the bridge class. Tests that change the culture or the log
 * switch restore them in a finally block, since both outlive the test.
 */
using System.Globalization;
using DeviceSim.Android;
using GameEngine;
using GameEngine.Java;

namespace ZorSDK.InAppPurchase.Tests;

public sealed class AndroidZorPayStartTests : AndroidStoreHarness
{
    /// <summary>
    /// One mode drives two bridge flags: Debug turns on both debug and sandbox, Release turns both
    /// off.
    /// </summary>
    [Theory]
    [InlineData(ZorPayMode.Debug, true)]
    [InlineData(ZorPayMode.Release, false)]
    public void InitSDK_sets_the_modes_then_starts_and_answers_success_on_the_main_thread_after_returning(ZorPayMode mode, bool debug)
    {
        JavaRuntime.ClearCalls();
        var answers = new List<(int, string, bool)>();
        ZorPay.InitSDK("app-1", mode, (code, message) => answers.Add((code, message, MainLoop.IsMainThread)));
        // Nothing may have arrived yet, which proves that the answer is not given inside InitSDK.
        Assert.Empty(answers);

        Settle();
        Assert.Equal([(0, "success", true)], answers);
        Assert.Equal((debug, debug, "app-1", true), (Sim.Debug, Sim.SandboxMode, Sim.AppId, Sim.IsInit));
        // Both mode calls must come before initSDK, so that the bridge starts with its flags
        // already set.
        Assert.Equal(
        [
            $"Instance {Bridge}.setDebug(boolean) : void",
            $"Instance {Bridge}.setSandboxMode(boolean) : void",
            $"Instance {Bridge}.initSDK(java.lang.String, {PaySDKBridgeSim.InitListener}) : void",
            $"Callback {PaySDKBridgeSim.InitListener}.onInitSuccess() : void",
        ], JavaRuntime.Calls.Select(Signature));
        // The bridge answers on its own thread while the game's callback saw the main thread, so
        // the dispatcher must have carried the answer across.
        Assert.Equal(BridgeThreadId, CallsOf("onInitSuccess").Single().ThreadId);
        Assert.Contains("[ZorPay_Quilo] Android Init", Capture.Lines(EngineLogLevel.Info));
        Assert.Contains("[ZorPay_Quilo] Android Init success", Capture.Lines(EngineLogLevel.Info));
    }

    [Fact]
    public void The_backend_fetches_the_bridge_object_once_from_getInstance()
    {
        // The harness made the backend; a fresh one shows the call.
        JavaRuntime.ClearCalls();
        ZorPay.UseClient(ZorPay.CreateClient(RuntimePlatform.Android));
        // Comparing the whole record, not just getInstance, also shows that making the backend
        // calls nothing else on the bridge.
        Assert.Equal([$"Static {Bridge}.getInstance() : {Bridge}"], JavaRuntime.Calls.Select(Signature));
    }

    [Fact]
    public void The_failed_start_line_writes_the_code_in_the_invariant_culture()
    {
        // sv-SE writes negative numbers with the minus sign U+2212; the bridge's thread takes the default culture.
        var (current, threadDefault) = (CultureInfo.CurrentCulture, CultureInfo.DefaultThreadCurrentCulture);
        var swedish = new CultureInfo("sv-SE");
        CultureInfo.CurrentCulture = swedish;
        CultureInfo.DefaultThreadCurrentCulture = swedish;
        try
        {
            // The code has to be negative for this test to mean anything: formatted under sv-SE it
            // would start with U+2212, and the line expected at the end, with a plain "-3001",
            // would not be found.
            Sim.InitFailure = (-3001, "bad app id");
            var answers = new List<(int, string)>();
            ZorPay.InitSDK("app-1", ZorPayMode.Release, (c, m) => answers.Add((c, m)));
            Settle();
            Assert.Equal([(-3001, "bad app id")], answers);
        }
        finally
        {
            // The default culture applies to the whole process, so leaving it Swedish would change
            // formatting in later tests.
            CultureInfo.CurrentCulture = current;
            CultureInfo.DefaultThreadCurrentCulture = threadDefault;
        }
        Assert.Contains("[ZorPay_Quilo] Android Init failed. code: -3001, msg: bad app id", Capture.Lines(EngineLogLevel.Info));
    }

    [Fact]
    public void A_failed_start_passes_the_bridge_code_and_message_and_a_second_InitSDK_starts_again_with_one_dispatcher()
    {
        Sim.InitFailure = (3001, "bad app id");
        var answers = new List<(int, string)>();
        ZorPay.InitSDK("app-1", ZorPayMode.Release, (c, m) => answers.Add((c, m)));
        Settle();
        // Lets the second start succeed; the expected answers, failure then success, show that a
        // failed start does not block another.
        Sim.InitFailure = null;
        ZorPay.InitSDK("app-1", ZorPayMode.Release, (c, m) => answers.Add((c, m)));
        Settle();

        Assert.Equal([(3001, "bad app id"), (0, "success")], answers);
        Assert.Equal(2, Sim.InitCalls);
        // Both starts need the dispatcher, but the second must reuse the object instead of adding
        // one.
        Assert.Single(EngineObject.FindAll("ThreadUtil"));
        Assert.Contains("[ZorPay_Quilo] Android Init failed. code: 3001, msg: bad app id", Capture.Lines(EngineLogLevel.Info));
        Assert.Equal($"Callback {PaySDKBridgeSim.InitListener}.onInitFailed(int, java.lang.String) : void", Signature(CallsOf("onInitFailed").Single()));
    }

    [Fact]
    public void InitIAP_hands_over_the_user_and_answers_Success_on_the_calling_thread_before_returning()
    {
        StartSdk();
        var answers = new List<(int, string, int)>();
        ZorPay.InitIAP("player-7", (c, m) => answers.Add((c, m, Environment.CurrentManagedThreadId)), null);
        // Read without Settle or Frames, so the answer must have come inside the call. The text is
        // "Success" here but "success" from InitSDK, and the comparison is case-sensitive.
        Assert.Equal([(0, "Success", Environment.CurrentManagedThreadId)], answers);
        Assert.Equal("player-7", Sim.Uid);
        Assert.Equal($"Instance {Bridge}.initIAP(java.lang.String, {PaySDKBridgeSim.PayResultListener}) : void", Signature(CallsOf("initIAP").Single()));
    }

    [Fact]
    public void A_bridge_without_an_object_answers_Init_with_a_failure_through_the_dispatcher_and_InitIAP_at_once()
    {
        // Must be set before CreateClient, because the backend fetches the bridge object once,
        // when it is made.
        Sim.HasInstance = false;
        ZorPay.UseClient(ZorPay.CreateClient(RuntimePlatform.Android));
        JavaRuntime.ClearCalls();

        var init = new List<(int, string)>();
        ZorPay.InitSDK("app-1", ZorPayMode.Debug, (c, m) => init.Add((c, m)));
        Assert.Empty(init);
        // One frame is enough, as no bridge thread takes part: the backend queues the -1 answer
        // itself.
        Frames(1);
        Assert.Equal(-1, Assert.Single(init).Item1);
        // The wording is left free; the message only has to be there.
        Assert.False(string.IsNullOrEmpty(init[0].Item2));

        var iap = new List<int>();
        ZorPay.InitIAP("player-7", (c, _) => iap.Add(c), null);
        Assert.Equal([-1], iap);

        ZorPay.Purchase("p1", "x");
        ZorPay.SetDownloadListener(null, null);
        ZorPay.MonitorForPlacement("p1", null, null);
        ZorPay.ReportPlacementShow("p1");
        Assert.Null(ZorPay.GetIconAsset("p1"));
        Assert.Null(ZorPay.GetPlacementInfo("p1"));
        Assert.Null(ZorPay.GetPlacementInfos("g"));
        // Covers all the calls since ClearCalls: without a bridge object each returns quietly,
        // with null where it has a result, and makes no Java call.
        Assert.Empty(JavaRuntime.Calls);
    }

    [Fact]
    public void A_device_without_the_bridge_class_leaves_ZorPay_without_a_backend_and_one_error_line()
    {
        JavaRuntime.Unregister(Bridge);
        // Drops earlier lines, so that the single error found below belongs to this CreateClient
        // call.
        Capture.Clear();
        Assert.Null(ZorPay.CreateClient(RuntimePlatform.Android));
        var error = Assert.Single(Capture.Lines(EngineLogLevel.Error));
        Assert.Contains("Android", error);
        Assert.Contains(Bridge, error);
    }

    [Fact]
    public void With_the_log_switch_off_the_backend_writes_none_of_its_tagged_lines()
    {
        Debugger.enable = false;
        try
        {
            // Makes the start take its failing path, so the failure line is covered by the switch
            // as well.
            Sim.InitFailure = (1, "no");
            ZorPay.InitSDK("app-1", ZorPayMode.Debug, null);
            ZorPay.Restore(null);
            ZorPay.SetAutoRestore(true);
            ZorPay.ReportPlacementShow("p1");
            Settle();
            // Lines() is called without a level, so a tagged line at another level would be caught
            // too.
            Assert.DoesNotContain(Capture.Lines(), l => l.Contains("[ZorPay_Quilo]"));
        }
        finally { Debugger.enable = true; }
    }

    [Fact]
    public void Restore_and_auto_restore_are_log_lines_only_and_SetTest_and_IsInit_reach_the_bridge()
    {
        StartSdk();
        var restored = false;
        ZorPay.Restore((_, _, _) => restored = true);
        ZorPay.SetAutoRestore(true);
        Settle();
        Assert.False(restored);
        // Checked before the second backend is made below, since its creation calls the bridge and
        // would add to the record.
        Assert.Empty(JavaRuntime.Calls);
        Assert.Contains("[ZorPay_Quilo] Android not support restore", Capture.Lines(EngineLogLevel.Info));
        Assert.Contains("[ZorPay_Quilo] Android not support setAutoRestore", Capture.Lines(EngineLogLevel.Info));

        // Made directly because SetTest and IsInit are called on the backend itself. It reports
        // true although it never started anything: the started state lives in the bridge, which
        // StartSdk initialised through the other backend.
        var backend = new Android.AndroidZorPay();
        backend.SetTest(true);
        Assert.True(Sim.IsTest);
        Assert.True(backend.IsInit());
        Assert.Equal($"Instance {Bridge}.isInit() : boolean", Signature(CallsOf("isInit").Single()));
    }
}
