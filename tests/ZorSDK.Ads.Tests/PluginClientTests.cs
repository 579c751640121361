/*
 * Drives the plug-in client against a simulated Java plug-in and checks what reached it, which
 * thread ran the callback and what was logged. A test sets up `Sim` (outcome, held answers,
 * missing singleton) before the client call, then calls JavaIdle so the plug-in thread can finish.
 * Init, consent, privacy and revenue callbacks are expected on that plug-in thread, while
 * cache-wait answers cross to the main thread and also need Frames or RunUntil. Tests fetch the
 * client repeatedly and expect `inited` to carry over, so they depend on one shared instance
 * within a test.
 */
using DeviceSim.Android;
using GameEngine;
using GameEngine.Java;
using ZorSDK.Android;

namespace ZorSDK.Ads.Tests;

/// <summary>The plug-in client's three init forms, its callbacks' threads and the debug gating of its log, through the simulated plug-in.</summary>
public class PluginClientTests : AdsHarness
{
    /// <summary>
    /// Four different strings, so a pair assertion exposes a swap between platforms or between
    /// token and key, and the leak test can search for each of them separately.
    /// </summary>
    private const string DroidToken = "droid-token-Q7x", DroidKey = "droid-key-W3v", IosToken = "ios-token-Z9k", IosKey = "ios-key-M4p";

    private static ZorLanSDKQuiloPluginClient Client => ZorLanSDKQuiloPluginClient.GetZorLanSDKQuiloPluginClient();

    /// <summary>
    /// Puts the settings asset in memory under the name the client looks up. Both platforms' pairs
    /// are filled in, so reading the iOS fields on Android fails on the value. Tests that skip this
    /// call get the missing-asset path, unless they supply a file themselves.
    /// </summary>
    private static void RegisterConfig() => Resources.Register("ZorConfig", new ZorConfig
    {
        zorlaniApiToken_droid = DroidToken, zorlaniAppKey_droid = DroidKey, zorlaniApiToken_iOS = IosToken, zorlaniAppKey_iOS = IosKey,
    });

    /// <summary>
    /// The dispatcher is recognised by its engine object's name. Comparing with exactly 1 makes
    /// both a missing and a duplicated dispatcher read as false.
    /// </summary>
    private static bool DispatcherRuns => EngineObject.FindAll("ThreadUtil").Count == 1;

    [Fact]
    public void Token_form_initialises_at_once_and_starts_the_dispatcher()
    {
        var client = Client;
        Assert.False(client.inited);
        client.Init("tok", "key");

        Assert.True(client.inited);
        Assert.True(DispatcherRuns);
        Assert.Equal(("tok", "key", 1), (Sim.ReceivedToken, Sim.ReceivedAppKey, Sim.InitCount));
        Assert.Contains("ZorLaniQuiloPlugin Version :20240509", Capture.Lines(EngineLogLevel.Info));

        // A repeated Init is passed on to the plug-in again, hence the count of 2; it is the
        // dispatcher's creation that must not repeat.
        client.Init("tok", "key");
        Assert.Equal(2, Sim.InitCount);
        Assert.True(DispatcherRuns); // idempotent: still one dispatcher object
    }

    [Fact]
    public void Asset_form_uses_the_Android_pair_from_the_settings_file()
    {
        Resources.Folder = Path.Combine(TempFolder, "settings");
        Directory.CreateDirectory(Resources.Folder);
        // Copies the repository's real settings file, so the two values expected below come from
        // settings/ZorConfig.json and must change together with its Android pair.
        File.Copy(Path.Combine(RepoRoot(), "settings", "ZorConfig.json"), Path.Combine(Resources.Folder, "ZorConfig.json"));

        Client.Init();

        Assert.True(Client.inited);
        Assert.Equal(("placeholder-android-api-token", "placeholder-android-app-key"), (Sim.ReceivedToken, Sim.ReceivedAppKey));
    }

    [Fact]
    public void Callback_form_success_runs_on_the_plugin_thread_and_then_marks_inited()
    {
        RegisterConfig();
        var thread = 0;
        var initedSeen = false;
        // `inited` is read inside the callback to prove the flag is set before game code runs. The
        // checks that decide the test come after JavaIdle, because an exception raised in a
        // callback is logged at the bridge and does not reach the test; a callback that did not
        // run leaves `thread` at 0.
        Client.Init(() => { thread = Environment.CurrentManagedThreadId; initedSeen = Client.inited; }, (_, _) => Assert.Fail("failed"));
        // Checked before JavaIdle: the dispatcher is started by the Init call itself, not by the
        // plug-in's answer.
        Assert.True(DispatcherRuns);
        JavaIdle();

        Assert.Equal(Sim.Thread.ManagedThreadId, thread);
        Assert.True(initedSeen);
        Assert.Equal((DroidToken, DroidKey), (Sim.ReceivedToken, Sim.ReceivedAppKey));
        var callback = Assert.Single(JavaRuntime.Calls, c => c.Kind == JavaCallKind.Callback);
        Assert.Equal(("com.zorlani.zorlaniquiloplugin.ZorOnInitListener", "onSuccessful()", Sim.Thread.ManagedThreadId),
            (callback.ClassName, callback.Signature, callback.ThreadId));
    }

    [Fact]
    public void Callback_form_failure_passes_code_and_message_and_a_later_success_sets_inited()
    {
        RegisterConfig();
        Sim.InitOutcome = AdSdkOutcome.Fail(UlveStatus.STATUS_NETWORK_ERROR, "offline");
        (int Code, string Message, int Thread)? failure = null;
        var successes = 0;
        Client.Init(() => successes++, (code, message) => failure = (code, message, Environment.CurrentManagedThreadId));
        JavaIdle();
        // The literal 1001 pins the number behind STATUS_NETWORK_ERROR as well as its delivery to
        // the callback.
        Assert.Equal((1001, "offline", Sim.Thread.ManagedThreadId), failure);
        Assert.False(Client.inited);

        // Both of the next inits meet a failure, whichever of the two outcomes the first one sees,
        // so `inited` has to stay false.
        Client.Init(() => successes++, null);
        Sim.InitOutcome = AdSdkOutcome.Fail(1, "again");
        Client.Init(() => successes++, null); // failure without a failure callback: nothing runs, nothing breaks
        JavaIdle();
        Assert.False(Client.inited);

        Sim.InitOutcome = AdSdkOutcome.Ok;
        Client.Init(() => successes++, null);
        JavaIdle();
        Assert.True(Client.inited);
        // Four inits were given the same success lambda and three of them failed, so a count of 1
        // shows that failures do not run it.
        Assert.Equal(1, successes);
        Assert.DoesNotContain(Capture.Lines(EngineLogLevel.Error), l => l.Contains("Uncaught"));
    }

    [Fact]
    public void Held_success_sets_inited_only_when_the_SDK_answers()
    {
        RegisterConfig();
        Sim.HoldInitAnswers = true;
        // The cast picks the callback overload; a bare pair of nulls would fit the string form too
        // and not compile. With both callbacks null, `inited` must still be set, so marking it
        // cannot depend on a callback being present.
        Client.Init((Action?)null, null);
        Assert.False(Client.inited);
        Sim.AnswerInit();
        JavaIdle();
        Assert.True(Client.inited);
    }

    [Theory]
    [InlineData("Init()")]
    [InlineData("Init(success,failed)")]
    public void A_missing_config_asset_initialises_nothing_and_says_so_once(string form)
    {
        (int, string)? failure = null;
        if (form == "Init()") Client.Init();
        else Client.Init(() => Assert.Fail("success"), (code, message) => failure = (code, message));

        Assert.Equal(0, Sim.InitCount);
        Assert.Empty(PluginCalls());
        Assert.False(Client.inited);
        // The dispatcher is up although nothing was initialised, so starting it must not be made
        // to depend on finding the config.
        Assert.True(DispatcherRuns);
        Assert.Single(Capture.Lines(EngineLogLevel.Error));
        // Read without JavaIdle or Frames, so the callback has to run before Init returns. The
        // plain form has no way to answer and reports through its one error line. If the callback
        // did not run, `failure?.Item1` is null and the comparison fails.
        if (form != "Init()") Assert.Equal(UlveStatus.STATUS_INIT_FAILED, failure?.Item1);
    }

    [Fact]
    public void Callback_form_without_the_plugin_singleton_answers_failed_on_the_main_thread()
    {
        RegisterConfig();
        Sim.GivesNoSingleton = true;
        (int Code, string Message, int Thread)? failure = null;
        Client.Init(() => Assert.Fail("success"), (code, message) => failure = (code, message, Environment.CurrentManagedThreadId));

        // No waiting comes before this check: with no plug-in object there is no plug-in thread to
        // answer, so the client replies itself, on the caller's thread and before Init returns.
        Assert.Equal((UlveStatus.STATUS_INIT_FAILED, MainLoop.MainThreadId), (failure?.Code, failure?.Thread));
        Assert.False(string.IsNullOrWhiteSpace(failure?.Message));
        Assert.False(Client.inited);
        Assert.Equal(0, Sim.InitCount);
        Client.Init(() => Assert.Fail("success"), null); // no failure callback: nothing to answer
    }

    [Fact]
    public void Android_backend_given_no_record_makes_no_Java_call()
    {
        // Goes to the backend directly, past the client and its config lookup, to test the
        // backend's own null check. The one-argument form just returns; the callback form also
        // answers STATUS_INIT_FAILED, at once.
        var plugin = ZorLanSDKQuiloPlugin.GetInstance();
        int? code = null;
        plugin.Init(null!);
        plugin.Init(null!, () => Assert.Fail("success"), (c, _) => code = c);
        Assert.Empty(PluginCalls());
        Assert.Equal(UlveStatus.STATUS_INIT_FAILED, code);
    }

    [Fact]
    public void A_cache_filled_during_init_reaches_the_wait_callback_on_the_main_thread()
    {
        Sim.CachesFilledByInit.Add("reward_1");
        var answers = new List<(string, int)>();
        Client.WaitAdCacheForSuccess("reward_1", text => answers.Add((text, Environment.CurrentManagedThreadId)));
        // The wait is already registered in the plug-in before any init. Its answer comes during
        // Init, once the dispatcher exists, and that is why it is delivered here but dropped in
        // the next test.
        Assert.Equal(1, Sim.WaitingFor("reward_1"));

        Client.Init("tok", "key");
        // The answer is raised on the plug-in thread and handed over to the main thread, so frames
        // have to run until it shows up.
        RunUntil(() => answers.Count == 1);

        Assert.Equal(("reward_1", MainLoop.MainThreadId), answers[0]);
    }

    [Fact]
    public void A_wait_answer_before_any_init_is_dropped_and_later_ones_arrive()
    {
        // The cache is ready before the wait starts, so the answer comes while no dispatcher
        // exists to carry it to the main thread.
        Sim.CacheReady("early");
        var answers = new List<string>();
        Client.WaitAdCacheForSuccess("early", answers.Add);
        JavaIdle();
        Frames(2);
        Assert.Empty(answers);

        Client.Init("tok", "key");
        Client.WaitAdCacheForSuccess("late", answers.Add);
        Client.WaitAdCacheForSuccess("removed", answers.Add);
        // Removed before its cache becomes ready, so the later CacheReady for it must deliver
        // nothing.
        Client.RemoveWaitAdCacheListener("removed");
        Sim.CacheReady("late", "ready:late");
        Sim.CacheReady("removed");
        JavaIdle();
        Frames(1);
        // The exact list also shows that the dropped "early" answer is not replayed once Init has
        // started the dispatcher.
        Assert.Equal(["ready:late"], answers);
    }

    [Fact]
    public void Consent_callbacks_run_on_the_plugin_thread_each_call_with_its_own_listener()
    {
        Sim.HoldConsentAnswers = true;
        var got = new List<string>();
        var threads = new List<int>();
        Client.ShowConsentFlow(() => { got.Add("first ok"); threads.Add(Environment.CurrentManagedThreadId); }, (c, m) => got.Add($"first {c} {m}"));
        Client.ShowConsentFlow(() => got.Add("second ok"), (c, m) => { got.Add($"second {c} {m}"); threads.Add(Environment.CurrentManagedThreadId); });
        Assert.Equal(2, Sim.PendingConsents);

        // Answers the second request first. With one shared listener the first caller would
        // receive this failure; the order in `got` proves that each answer found its own call.
        // 3001 below is STATUS_PERMISSION_DENY.
        Sim.AnswerConsent(AdSdkOutcome.Fail(UlveStatus.STATUS_PERMISSION_DENY, "denied"), index: 1);
        JavaIdle();
        Sim.AnswerConsent(AdSdkOutcome.Ok);
        JavaIdle();

        Assert.Equal(["second 3001 denied", "first ok"], got);
        // Assert.All passes on an empty list, so the check of `got` above is what guarantees that
        // both recording callbacks ran.
        Assert.All(threads, t => Assert.Equal(Sim.Thread.ManagedThreadId, t));
    }

    [Fact]
    public void Privacy_listener_runs_on_the_plugin_thread()
    {
        var thread = 0;
        new ZorOnPrivacyInitListenerProxy(() => thread = Environment.CurrentManagedThreadId).Invoking(Sim);
        // A proxy without an action must accept the call quietly; the empty error log below covers
        // this case.
        new ZorOnPrivacyInitListenerProxy(null).Invoking(Sim);
        JavaIdle();
        Assert.Equal(Sim.Thread.ManagedThreadId, thread);
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
    }

    [Fact]
    public void Revenue_reaches_the_listener_on_the_plugin_thread_between_the_two_proxy_lines()
    {
        var got = new List<(ZorAdRevenueEntity, int)>();
        Client.RegisterAdRevenueListener(r => got.Add((r, Environment.CurrentManagedThreadId)));
        Assert.Equal(["ZorLaniQuiloPlugin RegisterAdRevenueListener", "android RegisterAdRevenueListener"], Capture.Lines(EngineLogLevel.Info));
        // Drops the two registration lines, one from the client and one from the Android backend,
        // so the exact list at the end holds just what the payment writes.
        Capture.Clear();

        Assert.True(Sim.PayRevenue(new UlveAdRevenueEntity { PlacementId = "pl", Currency = "USD", Revenue = 0.5 }));
        JavaIdle();

        var (entity, thread) = Assert.Single(got);
        // 0.5 has an exact binary form, so comparing the revenue without a tolerance is sound.
        Assert.Equal(("pl", "USD", 0.5), (entity.placementId, entity.currency, entity.revenue));
        Assert.Equal(Sim.Thread.ManagedThreadId, thread);
        Assert.Equal(["proxy revenue onPaid", "proxy revenue callback"], Capture.Lines(EngineLogLevel.Info));
    }

    [Fact]
    public void Revenue_without_a_listener_writes_both_lines_and_converts_nothing()
    {
        // Registering null still puts a proxy in place, as its two log lines show. What must not
        // happen is reading the Java entity when nobody wants the result.
        Client.RegisterAdRevenueListener(null);
        // Clears the recorded calls after registration, so the check on the entity's class covers
        // the payment alone.
        JavaRuntime.ClearCalls();
        Capture.Clear();
        Sim.PayRevenue(new UlveAdRevenueEntity { Revenue = 1 });
        JavaIdle();

        Assert.Equal(["proxy revenue onPaid", "proxy revenue callback"], Capture.Lines(EngineLogLevel.Info));
        Assert.DoesNotContain(JavaRuntime.Calls, c => c.ClassName == UlveAdRevenueEntity.ClassName);
    }

    [Fact]
    public void Game_code_that_raises_on_the_plugin_thread_is_logged_at_the_bridge()
    {
        RegisterConfig();
        Client.RegisterAdRevenueListener(_ => throw new InvalidOperationException("game bug"));
        Client.Init(() => throw new InvalidOperationException("game bug"), null);
        Client.ShowConsentFlow(() => throw new InvalidOperationException("game bug"), null);
        Sim.PayRevenue(new UlveAdRevenueEntity());
        new ZorOnPrivacyInitListenerProxy(() => throw new InvalidOperationException("game bug")).Invoking(Sim);
        JavaIdle();

        var errors = Capture.Lines(EngineLogLevel.Error);
        // One error for each throwing callback: revenue, init, consent and privacy. They must be
        // caught before reaching the Java thread's own handler, and the revenue proxy still writes
        // its closing line.
        Assert.Equal(4, errors.Count(l => l.Contains("game bug")));
        Assert.DoesNotContain(errors, l => l.Contains("Uncaught exception on Java thread"));
        Assert.Contains("proxy revenue callback", Capture.Lines(EngineLogLevel.Info));
        Assert.True(Client.inited); // marked before the game's callback ran
    }

    [Fact]
    public void Debug_switch_gates_the_client_log_but_not_the_engine_lines()
    {
        var client = Client;
        Capture.Clear();
        client.SetIDFADelay(3);
        client.SetTestMode();
        client.SetMuted(true);
        client.Init("t", "k");
        client.RegisterAdRevenueListener(null);
        // Looks for the client's prefix, which its debug-gated lines carry. The version and
        // registration lines have no prefix and are expected even with debug off.
        Assert.DoesNotContain(Capture.Lines(), l => l.StartsWith("[Quilo_ZorLaniSDK]"));
        Assert.Contains("ZorLaniQuiloPlugin Version :20240509", Capture.Lines());
        Assert.Contains("ZorLaniQuiloPlugin RegisterAdRevenueListener", Capture.Lines());

        client.SetDebug(true);
        Assert.True(ZorLanSDKQuiloPluginClient.debug);
        Capture.Clear();
        client.SetMuted(true);
        client.SetIDFADelay(1);
        client.SetTestMode();
        // An exact list in call order: SetMuted logs its value, in .NET's "True" spelling, while
        // the other two log just their name.
        Assert.Equal(["[Quilo_ZorLaniSDK]: SetMuted: True", "[Quilo_ZorLaniSDK]: SetIDFADelay", "[Quilo_ZorLaniSDK]: SetTestMode"],
            Capture.Lines(EngineLogLevel.Info));
    }

    [Fact]
    public void No_init_form_leaks_the_credentials()
    {
        RegisterConfig();
        var cfg = Resources.Load<ZorConfig>("ZorConfig")!;
        Client.SetDebug(true);
        Client.Init(DroidToken, DroidKey);
        Client.Init();
        Client.Init(() => { }, (_, _) => { });
        Sim.InitOutcome = AdSdkOutcome.Fail(UlveStatus.STATUS_INIT_FAILED, "bad key");
        Client.Init(() => { }, (c, m) => ZorUtil.LogError($"init failed {c} {m}"));
        // Logs the config object itself, so its text form must not show the field values either.
        ZorUtil.Log(cfg);
        JavaIdle();
        Resources.Unregister("ZorConfig");
        Client.Init();
        Client.Init(null, (c, m) => ZorUtil.LogError($"init failed {c} {m}"));
        // The four inits before Unregister reach the plug-in; the two after it find no asset and
        // stop earlier, which brings the missing-config messages into the search.
        Assert.Equal(4, Sim.InitCount);

        var everything = Capture.Lines().Concat(JavaRuntime.Calls.Select(c => c.ToString())).ToArray();
        // Makes sure the failure texts were captured at all, since searching an empty log for
        // secrets would prove nothing. 1005 is STATUS_INIT_FAILED.
        Assert.Contains(everything, l => l.Contains("init failed 1005"));
        foreach (var secret in new[] { DroidToken, DroidKey, IosToken, IosKey })
            Assert.DoesNotContain(everything, l => l.Contains(secret, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Walks up from the test's output folder to the first folder holding Zor.slnx. Above the
    /// drive's root Parent is null, which ends the loop and leads to the exception, so renaming the
    /// solution file breaks the settings test.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zor.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("Zor.slnx not found above the test folder.");
    }
}

/// <summary>
/// The proxy is called by Java method name, so the string must match the name the proxy answers to.
/// The call runs on the simulated plug-in's thread, and callers need JavaIdle before they check its
/// effect.
/// </summary>
internal static class PrivacyProxyExtensions
{
    /// <summary>Calls the privacy listener as the plug-in would, on its thread.</summary>
    public static void Invoking(this ZorOnPrivacyInitListenerProxy proxy, ZorlaniSDKQuiloPlugin sim) => sim.CallBack(proxy, "onInitCompleted");
}
