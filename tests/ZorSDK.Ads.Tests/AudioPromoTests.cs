/*
 * Checks audio ads, promotions and the test suite against a simulated plug-in that answers on its
 * own thread. JavaIdle waits for that thread, and Frames then runs the main loop, where the
 * facades raise their events; Drain stands where a test needs the events delivered before it goes
 * on. Outcomes and show steps must be set on Sim before the call that uses them. ZorAudioAd's
 * events and showing flag are static, so these tests can't run side by side.
 */
using System.Text.Json;
using DeviceSim.Android;
using GameEngine;
using GameEngine.Java;
using ZorSDK.Android;

namespace ZorSDK.Ads.Tests;

/// <summary>Audio ads, promotions and the test suite through the simulated plug-in.</summary>
public class AudioPromoTests : FormatHarness
{
    private void Fetched(ZorAudioAd audio, string id)
    {
        audio.StartFetch(id);
        Drain();
        Capture.Clear();
    }

    [Fact]
    public void The_audio_facade_is_one_object_subscribed_once()
    {
        var a = ZorAudioAd.GetInstance();
        Assert.Same(a, ZorAudioAd.GetInstance());
        var successes = 0;
        ZorAudioAd.OnFetchSuccess += () => successes++;
        a.StartFetch("a1");
        Drain();
        // The facade was asked for twice before this; if each GetInstance subscribed to the
        // backend again, the count would be 2 and the log line would appear twice.
        Assert.Equal(1, successes);
        Assert.Single(AdTexts(), l => l == "AudioAd OnFetchSuccess.");
        Assert.Single(JavaRuntime.Calls, c => c.Signature == "getInstance()" && c.ClassName == AudioAdSim.ClassName);
    }

    [Fact]
    public void Showing_an_unavailable_audio_ad_is_refused_with_two_lines()
    {
        ZorAudioAd.GetInstance().Show("a1");
        Assert.Equal(["a1 audio ad isAvailable: False", "audio ad could not show casue not available. a1"], AdTexts());
        Assert.DoesNotContain(CallsOn(AudioAdSim.ClassName), c => c.StartsWith("show("));
    }

    /// <summary>
    /// Each row holds the steps the simulated show plays, the error code and the flag left at the
    /// end. An impression sets the flag; a close or error 2006 clears it, but error -1 does not. So
    /// Impression, Error ends true with -1 and false with 2006.
    /// </summary>
    [Theory]
    [InlineData(new[] { AdStep.Impression }, 0, true)]
    [InlineData(new[] { AdStep.Impression, AdStep.Error }, -1, true)]
    [InlineData(new[] { AdStep.Impression, AdStep.Error }, 2006, false)]
    [InlineData(new[] { AdStep.Impression, AdStep.Reward, AdStep.Close }, 0, false)]
    [InlineData(new[] { AdStep.Error }, 2006, false)]
    public void The_showing_flag_follows_the_show_on_the_main_thread(AdStep[] steps, int errorCode, bool showingAfter)
    {
        Sim.Placement("a1").ShowSteps = steps;
        Sim.Placement("a1").ShowError = AdSdkOutcome.Fail(errorCode, "trouble");
        var audio = ZorAudioAd.GetInstance();
        // The handlers record the flag as they find it, which also pins that it changes before the
        // game's handler runs.
        var seen = new List<string>();
        ZorAudioAd.OnImpression += () => seen.Add("impression " + ZorAudioAd.isShowing);
        ZorAudioAd.OnError += (c, _) => seen.Add("error " + c + " " + ZorAudioAd.isShowing);
        ZorAudioAd.OnClose += () => seen.Add("close " + ZorAudioAd.isShowing);
        ZorAudioAd.OnReward += () => seen.Add("reward");
        Fetched(audio, "a1");

        audio.Show("a1");
        JavaIdle();
        Assert.False(ZorAudioAd.isShowing); // every change waits for the main thread
        Frames(1);

        Assert.Equal(showingAfter, ZorAudioAd.isShowing);
        var expected = steps.Select(s => s switch
        {
            AdStep.Impression => "impression True",
            AdStep.Error => $"error {errorCode} {(errorCode == -1) && steps.Contains(AdStep.Impression)}",
            AdStep.Reward => "reward",
            _ => "close False",
        });
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Fetch_success_click_and_reward_use_the_handlers_of_the_SDK_callback_the_others_those_of_the_drain()
    {
        var audio = ZorAudioAd.GetInstance();
        Sim.Placement("bad").LoadOutcome = AdSdkOutcome.Fail(UlveStatus.STATUS_NETWORK_ERROR, "offline");
        audio.StartFetch("a1");
        audio.StartFetch("bad");
        JavaIdle(); // both answered on the SDK's thread; nothing ran on the main thread yet
        // Both handlers are added after the SDK's callbacks but before the frame. The success had
        // already picked up its handlers, of which there were none, so it stays unheard; the
        // failure looks its handlers up when the frame runs.
        var heard = new List<string>();
        ZorAudioAd.OnFetchSuccess += () => heard.Add("success");
        ZorAudioAd.OnFetchFailed += (c, m) => heard.Add($"failed {c} {m}");
        Frames(1);
        Assert.Equal(["failed 1001 offline"], heard);
    }

    [Fact]
    public void A_fetch_proxy_carries_the_handlers_of_its_call()
    {
        var backend = new AndroidAudioAd();
        backend.StartFetch("a1");
        var late = 0;
        backend.OnFetchSuccess += () => late++;
        JavaIdle();
        backend.StartFetch("a1");
        JavaIdle();
        // The first proxy was built before the handler was added and reports to nobody. A count of
        // 2 would mean that handlers are looked up when the answer arrives.
        Assert.Equal(1, late);
    }

    [Fact]
    public void Without_a_started_dispatcher_audio_events_are_logged_but_never_reach_the_game()
    {
        // The order matters: the client is forgotten, the main loop restarts without a dispatcher,
        // and the client made next does not start one by itself.
        ZorLanSDKQuiloPluginClient.ResetForTests();
        GameEngine.MainLoop.Start(); // drops the dispatcher the harness started
        ZorLanSDKQuiloPluginClient.GetZorLanSDKQuiloPluginClient().SetDebug(true);
        var audio = ZorAudioAd.GetInstance();
        var heard = 0;
        ZorAudioAd.OnFetchSuccess += () => heard++;
        ZorAudioAd.OnImpression += () => heard++;
        Sim.Placement("a1").ShowSteps = [AdStep.Impression];
        audio.StartFetch("a1");
        JavaIdle();
        audio.Show("a1");
        Drain();
        Frames(1);
        Assert.Equal(0, heard);
        Assert.False(ZorAudioAd.isShowing);
        Assert.Contains("AudioAd OnImpression.", AdTexts());
    }

    [Fact]
    public void Pause_and_resume_reach_the_SDK_and_the_shown_ad()
    {
        Sim.HoldShows = true;
        var audio = ZorAudioAd.GetInstance();
        Fetched(audio, "a1");
        audio.Show("a1");
        Drain();
        audio.Pause("a1");
        Assert.True(Assert.Single(Sim.Shown).Paused);
        audio.Resume("a1");
        var shown = Assert.Single(Sim.Shown);
        // The held show stopped after its impression. The two steps left are the reward and the
        // close, which Complete plays, so their lines end the log.
        Assert.Equal((false, AdStep.Impression, 2), (shown.Paused, shown.LastStep, shown.StepsLeft));
        Sim.Complete(shown);
        Drain();
        Assert.Empty(Sim.Shown);
        Assert.Equal((1, 1), (Sim.Audio.PauseCount, Sim.Audio.ResumeCount));
        Assert.Equal(["a1 audio ad isAvailable: True", "audio ad show a1", "AudioAd OnImpression.", "audio ad pause a1", "audio ad resume a1", "AudioAd OnReward", "AudioAd Close"], AdTexts());
    }

    /// <summary>
    /// Null has to stay null. The third entry holds quotes, a backslash, non-ASCII text and a value
    /// that would add an "injected" entry if the JSON were joined without escaping.
    /// </summary>
    public static TheoryData<Dictionary<string, string>?> ExtraData => new()
    {
        null,
        new Dictionary<string, string> { ["k"] = "v" },
        new Dictionary<string, string> { ["quote\"d"] = "a\"b\\c", ["second"] = "\",\"injected\":\"x", ["ünï"] = "行" },
    };

    [Theory]
    [MemberData(nameof(ExtraData))]
    public void The_Varlo_extra_data_reaches_the_SDK_as_one_JSON_object_with_the_same_entries(Dictionary<string, string>? extra)
    {
        ZorAudioAd.GetInstance().SetVarloConfig("varlo.example", "station-9", extra);

        Assert.Equal(("varlo.example", "station-9"), (Sim.Audio.VarloHost, Sim.Audio.VarloStationId));
        Assert.Equal("AudioAds SetVariloConfig. host:varlo.example, stationId:station-9", Assert.Single(AdTexts()));
        if (extra == null)
        {
            Assert.Null(Sim.Audio.VarloExtraJson);
            return;
        }
        var json = Sim.Audio.VarloExtraJson!;
        // Looking for a space proves compact output because no row has one in a key or value; a
        // new row with spaces would fail here.
        Assert.DoesNotContain(' ', json);
        // Reading the JSON back compares the entries whatever escapes were chosen; the exact text
        // is pinned only for the one-entry row, where nothing needs escaping.
        Assert.Equal(extra.ToList(), JsonSerializer.Deserialize<Dictionary<string, string>>(json)!.ToList());
        if (extra.Count == 1) Assert.Equal("{\"k\":\"v\"}", json);
    }

    [Fact]
    public void Without_the_audio_singleton_nothing_is_played_but_the_configuration_still_goes_through()
    {
        // Has to be set before GetInstance, because that is when the Java singleton is looked up.
        Sim.Audio.GivesNoSingleton = true;
        var audio = ZorAudioAd.GetInstance();
        JavaRuntime.ClearCalls();
        audio.StartFetch("a1");
        audio.Pause("a1");
        Assert.False(audio.IsAvailable("a1"));
        Assert.Empty(JavaRuntime.Calls);
        audio.SetVarloConfig("h", "s", null);
        // The Varlo configuration goes to a Java class of its own and needs no singleton. The one
        // warning shows that the missing singleton is not reported again at each refused call.
        Assert.Equal(1, Sim.Audio.VarloConfigCount);
        Assert.Single(Capture.Lines(EngineLogLevel.Warning));
    }

    [Fact]
    public void A_cached_promotion_is_announced_at_the_next_frame_and_queries_act_on_the_last_fetched_ad()
    {
        Sim.Placement("a").Title = "Ember sale";
        Sim.Placement("b").Title = "Frost sale";
        Sim.Placement("b").Info = "123456789";
        var promo = ZorPromoAd.GetAd();
        var cached = new List<string>();
        promo.OnAdCached += cached.Add;
        promo.Load("a");
        promo.Load("b");
        Drain();
        Assert.True(promo.IsAvailable("b"));
        Capture.Clear();

        promo.CacheCurAd("b");
        Assert.Empty(cached);
        Frames(1);
        Assert.Equal(["b"], cached);

        // b was loaded last and then cached, so it answers although a is named. The impression and
        // the click count for b too, while their log lines carry the id passed in.
        Assert.Equal("Frost sale", promo.Title("a"));
        Assert.Equal("https://ads.example.invalid/promo/b.mp4", promo.VideoUrl("a"));
        promo.TrackImpression("a");
        promo.Click("a");
        Assert.Equal((1, 1, 0), (Sim.Promo.Ad("b")!.Impressions, Sim.Promo.Ad("b")!.Clicks, Sim.Promo.Ad("a")!.Clicks));
        // The nine characters of the info are logged in two pieces, 1234 and 56789, before the
        // facade logs them whole.
        Assert.Equal(["Start Cache Promo b", "1234", "56789", "b OnAdFetched. info:123456789", "Title: Frost sale", "Url: https://ads.example.invalid/promo/b.mp4",
            "a Promo TrackImpression", "a Promo clicked"], Capture.Lines(EngineLogLevel.Info).Select(l => l.Replace(Prefix, "")));
        Assert.Equal(3, CallsOn(PromoAdsSim.ClassName).Count(c => c.StartsWith("adInfo("))); // the log, the backend's event, the facade's line
    }

    [Fact]
    public void The_promotion_backend_asks_for_the_info_again_only_for_a_fetched_handler()
    {
        var backend = new PromoAds();
        Assert.Null(backend.GetCurAdInfo("p")); // before any fetch the SDK is asked about a Java null
        Assert.Single(CallsOn(PromoAdsSim.ClassName), c => c.StartsWith("adInfo("));
        Sim.Placement("p").LoadOutcome = AdSdkOutcome.Ok;
        backend.Load("p", null, null);
        JavaIdle();
        JavaRuntime.ClearCalls();
        backend.CacheCurAd("p");
        Assert.Single(CallsOn(PromoAdsSim.ClassName), c => c.StartsWith("adInfo("));

        var events = new List<(string, string)>();
        backend.OnAdFetcedEvent += (json, id) => events.Add((json, id));
        JavaRuntime.ClearCalls();
        backend.CacheCurAd("p");
        // One call serves the log, as in the run without a handler; the second gets the JSON
        // handed to the event.
        Assert.Equal(2, CallsOn(PromoAdsSim.ClassName).Count(c => c.StartsWith("adInfo(")));
        Assert.Equal("p", Assert.Single(events).Item2);
        Assert.Empty(Capture.Lines(EngineLogLevel.Error)); // the SDK's adsCached after loadSuccess is ignored
    }

    [Fact]
    public void The_test_suite_starts_only_after_Init_and_each_Init_registers_again()
    {
        // This start is dropped and not kept for later: the final count of starts is 1, from the
        // last call alone.
        ZorTestSuite.StartTestSuite();
        Assert.Equal((0, 0), (Sim.TestSuiteRegistrations, Sim.TestSuiteStarts));
        ZorTestSuite.Init();
        ZorTestSuite.Init();
        ZorTestSuite.StartTestSuite();
        Assert.Equal((2, 1), (Sim.TestSuiteRegistrations, Sim.TestSuiteStarts));
    }

    public static TheoryData<string> JavaFaults() => ["missing method", "Java exception", "runtime error"];

    [Theory]
    [MemberData(nameof(JavaFaults))]
    public void A_failing_test_suite_or_Varlo_call_is_logged_and_never_reaches_the_game(string fault)
    {
        const string S = JavaTypes.String;
        var starts = 0;
        // Thrown inside the simulated Java method. A JavaException keeps its Java type on the way
        // back, while the InvalidOperationException surfaces as java.lang.RuntimeException.
        Action<JavaArgs> fail = _ => throw (fault == "Java exception"
            ? new JavaException("java.lang.IllegalStateException", "not ready")
            : new InvalidOperationException("broken"));
        JavaRuntime.Define(ZorlaniSDKQuiloPlugin.TestSuiteStarterClass, b =>
        {
            // A method with other parameters counts as missing: the callers look for none here and
            // for three strings in setConfig, so both lookups end in NoSuchMethodError.
            if (fault == "missing method") b.StaticMethod("registerBroadcaster", [S], _ => { });
            else b.StaticMethod("registerBroadcaster", [], fail);
            b.StaticMethod("startTestSuite", [], _ => starts++);
        });
        JavaRuntime.Define(AudioAdSim.VarloClassName, b =>
        {
            if (fault == "missing method") b.StaticMethod("setConfig", [S, S], _ => { });
            else b.StaticMethod("setConfig", [S, S, S], fail);
        });

        ZorTestSuite.Init();
        ZorTestSuite.StartTestSuite();
        ZorAudioAd.GetInstance().SetVarloConfig("h", "s", null);

        Assert.Equal(1, starts); // the backend was kept despite its failed registration
        var javaType = fault switch
        {
            "missing method" => "java.lang.NoSuchMethodError",
            "Java exception" => "java.lang.IllegalStateException",
            _ => "java.lang.RuntimeException",
        };
        // Collection demands exactly these two errors in call order, so one more, for instance
        // from StartTestSuite, would fail the test.
        Assert.Collection(Capture.Lines(EngineLogLevel.Error),
            l => Assert.StartsWith("AndroidTestSuite registerBroadcaster failed: " + javaType + ": ", l),
            l => Assert.StartsWith("AndroidAudioAd SetVarloConfig failed: " + javaType + ": ", l));
    }
}
