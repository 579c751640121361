/*
 * Checks the iOS backend behind ZorLanSDKQuiloPluginClient with a simulated plug-in on its own
 * thread. The constructor registers a configuration and gets the client; tests then call it and
 * read Sim.Calls, or raise plug-in callbacks and read what the handlers stored in Seen and what
 * the engine log received. Init, consent and revenue handlers are held by the backend, so a
 * callback raised before the matching call finds nothing to run. The later tests cover failures:
 * unreadable revenue text, game handlers that throw, and callbacks that must outlive a garbage
 * collection.
 */
using System.Collections.Concurrent;
using DeviceSim.iOS;
using GameEngine;

namespace ZorSDK.Ads.Tests;

/// <summary>The iOS plug-in backend behind the plug-in client: initialisation, consent, revenue, and failures that stay on our side.</summary>
public class IOSPluginTests : IOSHarness
{
    /// <summary>
    /// Both iOS values contain "secret", the word the log check searches for, so a leak of either
    /// one into a line would be found.
    /// </summary>
    private const string IosToken = "tok-ios-secret";
    private const string IosKey = "key-ios-secret";

    private readonly ZorLanSDKQuiloPluginClient _client;

    /// <summary>
    /// The base constructor has already reset the client, set the platform to iOS and installed the
    /// simulator, so the getter here binds to the iOS backend. The droid and iOS pairs differ,
    /// which lets a test tell which one Init took.
    /// </summary>
    public IOSPluginTests()
    {
        Resources.Register("ZorConfig", new ZorConfig
        {
            zorlaniApiToken_droid = "tok-droid", zorlaniAppKey_droid = "key-droid",
            zorlaniApiToken_iOS = IosToken, zorlaniAppKey_iOS = IosKey,
        });
        _client = ZorLanSDKQuiloPluginClient.GetZorLanSDKQuiloPluginClient();
    }

    [Fact]
    public void Client_calls_reach_the_plugin_and_init_passes_the_iOS_pair_without_logging_it()
    {
        Sim.Answer("IsGDPRGeo", true);
        _client.SetIDFADelay(7);
        _client.SetTestMode();
        _client.SetDebug(true);
        _client.ShowDebugView();
        _client.SetMuted(true);
        // Without arguments the pair comes from the registered configuration; the next call sends
        // the pair it is given.
        _client.Init();
        _client.Init("tok-given", "key-given");
        _client.SetEnablePrivacy(false);
        _client.SetGDPRTest(true);
        Assert.True(_client.IsGDPRGeo());
        _client.ShowConsentFlow(null, null);

        Assert.Equal(["SetIDFADelay(7)", "SetTestMode()", "SetDebug(true)", "ShowDebugView()", "SetMuted(true)", $"Init({IosToken},{IosKey})",
            "Init(tok-given,key-given)", "SetEnablePrivacy(false)", "SetGDPRTest(true)", "IsGDPRGeo()", "ShowConsentFlow()"], Sim.Calls.Select(c => c.ToString()));
        // Neither Init call above passed callbacks, and no InitSuccess is raised in this test, so
        // inited does not wait for the plug-in's answer on this path. With callbacks, as in the
        // next test, it is still false after a failure.
        Assert.True(_client.inited);
        Assert.DoesNotContain(Capture.Lines(), l => l.Contains("secret") || l.Contains("tok-given"));
    }

    [Fact]
    public void Init_callbacks_run_on_the_plugin_thread_and_a_later_init_replaces_them()
    {
        Run(Sim.Raise(AdPluginSim.InitFailed, 1005, "early")); // before any init: nothing to call
        _client.Init(() => Saw("first success"), (code, msg) => Saw($"first failed {code} {msg}"));
        Run(Sim.Raise(AdPluginSim.InitFailed, 1005, "réseau"));
        Assert.False(_client.inited);
        // The new pair takes the place of the first one, so the failure and the success raised
        // below reach "second" handlers, although "first" had been called before.
        _client.Init(() => Saw("second success"), (code, msg) => Saw($"second failed {code} {msg ?? "null"}"));
        Run(Sim.Raise(AdPluginSim.InitFailed, 1001, null));
        Run(Sim.Raise(AdPluginSim.InitSuccess));

        Assert.Equal(["first failed 1005 réseau", "second failed 1001 null", "second success"], SeenEvents());
        Assert.All(Seen, s => Assert.Equal(PluginThread, s.Thread));
        Assert.True(_client.inited);
    }

    [Fact]
    public void Init_without_a_configuration_raises_before_keeping_its_callbacks()
    {
        var backend = iOS.ZorLanSDKQuiloPlugin.GetInstance();
        // An empty configuration is accepted and its callback stored; a null one is not. Because
        // "kept" still runs at the end, the argument check must come before the callbacks are
        // replaced.
        backend.Init(new ZorConfig(), () => Saw("kept"), null);

        Assert.Throws<ArgumentNullException>(() => backend.Init(null!, () => Saw("replaced"), null));
        Assert.Throws<ArgumentNullException>(() => backend.Init((ZorConfig)null!));
        Run(Sim.Raise(AdPluginSim.InitSuccess));

        Assert.Equal(["kept"], SeenEvents());
    }

    [Fact]
    public void Consent_callbacks_are_called_with_the_plugins_code_and_message()
    {
        Run(Sim.Raise(AdPluginSim.ConsentSuccess)); // before ShowConsentFlow: nothing
        _client.ShowConsentFlow(() => Saw("consent shown"), (code, msg) => Saw($"consent failed {code} {msg}"));
        // One ShowConsentFlow serves both raises: the stored handlers are not dropped after the
        // first answer.
        Run(Sim.Raise(AdPluginSim.ConsentSuccess));
        Run(Sim.Raise(AdPluginSim.ConsentFailed, 3001, "verweigert ✋"));

        Assert.Equal(["consent shown", "consent failed 3001 verweigert ✋"], SeenEvents());
        Assert.All(Seen, s => Assert.Equal(PluginThread, s.Thread));
    }

    // The record's text ends in the revenue, written in the current culture.
    public static TheoryData<string, string, double> ReadableRevenue => new()
    {
        {
            """{"placementId":"p-ü","source":"s","adNetwork":"net","sourceId":"sid","adNetworkUnitId":"unit","adFormat":"banner","precisionType":"exact","currency":"EUR","revenue":0.0125}""",
            "[ZorAdRevenueEntity ] placementId:p-ü,source:s,adNetwork:net,sourceId:sid,adNetworkUnitId:unit,adFormat:banner,precisionType:exact,currency:EUR,revenue:", 0.0125
        },
        // absent keys stay empty (revenue 0); unknown keys, adId among them, are ignored
        { """{"placementId":"p","adId":"not-a-key","extra":{"x":[1,2]},"currency":"円"}""", "[ZorAdRevenueEntity ] placementId:p,source:,adNetwork:,sourceId:,adNetworkUnitId:,adFormat:,precisionType:,currency:円,revenue:", 0 },
        { "{}", "[ZorAdRevenueEntity ] placementId:,source:,adNetwork:,sourceId:,adNetworkUnitId:,adFormat:,precisionType:,currency:,revenue:", 0 },
        { """{"revenue":"2.5"}""", "[ZorAdRevenueEntity ] placementId:,source:,adNetwork:,sourceId:,adNetworkUnitId:,adFormat:,precisionType:,currency:,revenue:", 2.5 },
    };

    [Theory]
    [MemberData(nameof(ReadableRevenue))]
    public void Revenue_text_becomes_a_record_for_the_registered_listener(string json, string textBeforeRevenue, double revenue)
    {
        // Joining the double to the text uses the current culture, just as the record does, so the
        // test holds under either decimal sign: 0.0125 may end up as 0.0125 or 0,0125 on both
        // sides.
        var text = textBeforeRevenue + revenue;
        // The listener adds to the queue on the plug-in's thread and the test reads it on its own,
        // hence a concurrent collection.
        var records = new ConcurrentQueue<ZorAdRevenueEntity>();
        _client.RegisterAdRevenueListener(r => { records.Enqueue(r); Saw("revenue"); });

        Run(Sim.Raise(AdPluginSim.AdRevenue, json));

        var record = Assert.Single(records);
        Assert.Equal(text, record.ToString());
        Assert.Equal(revenue, record.getRevenue());
        Assert.Null(record.getAdId());
        Assert.Equal(PluginThread, Seen.Single().Thread);
        // Setting up the client may have logged lines of its own, so the last three are compared:
        // the registration, the raw text as received, and the record built from it.
        Assert.Equal(["ZorLaniQuiloPlugin RegisterAdRevenueListener", "ios plugin onAdRevenueListener :" + json, "ios plugin onAdRevenue entity:" + text],
            Lines(EngineLogLevel.Info).Skip(Lines(EngineLogLevel.Info).Length - 3));
    }

    /// <summary>
    /// The rows cover missing text, JSON null, broken JSON, values of the wrong type and a wrong
    /// root. A quoted number such as "2.5" is readable in the theory above, but "lots" is not, and
    /// a number is not taken as a placement id.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("not json")]
    [InlineData("""{"placementId":"p","revenue":""")]
    [InlineData("""{"revenue":"lots"}""")]
    [InlineData("""{"placementId":12}""")]
    [InlineData("[1,2]")]
    public void An_unreadable_revenue_text_is_logged_and_reaches_no_listener(string? json)
    {
        _client.RegisterAdRevenueListener(_ => Saw("revenue"));

        // The task is kept so that the test can check it ended without an exception: the parse
        // failure must not travel back to the plug-in that made the call.
        var raised = Sim.Raise(AdPluginSim.AdRevenue, json);
        Run(raised);

        Assert.True(raised.IsCompletedSuccessfully);
        Assert.Empty(Seen);
        // The raw text is logged before it is parsed, so it appears even when unreadable. A null
        // adds nothing to the string, and the line then ends at the colon.
        Assert.Contains("ios plugin onAdRevenueListener :" + json, Lines(EngineLogLevel.Info));
        Assert.DoesNotContain(Lines(EngineLogLevel.Info), l => l.StartsWith("ios plugin onAdRevenue entity:", StringComparison.Ordinal));
        Assert.Single(Lines(EngineLogLevel.Error), l => l.StartsWith("ios plugin onAdRevenue: the revenue text", StringComparison.Ordinal));
    }

    [Fact]
    public void A_raising_game_handler_is_logged_on_the_plugin_thread_and_later_callbacks_still_arrive()
    {
        var video = ZorRewardVideoAd.GetZorRewardVideoAd();
        var banner = new ZorBannerView("b", AdSize.BANNER, 0, 0);
        video.OnRewardedVideoRewarded += _ => throw new InvalidOperationException("game bug");
        banner.OnAdClick += () => throw new InvalidOperationException("game bug");
        _client.RegisterAdRevenueListener(_ => throw new InvalidOperationException("game bug"));
        _client.Init(() => throw new InvalidOperationException("game bug"), null);
        video.OnRewardedVideoClose += () => Saw("close");

        // Four callbacks run into throwing handlers and VideoClose comes last, so "close" in Seen
        // proves that the plug-in's thread carried on after the failures.
        Task[] raised =
        [
            Sim.Raise(AdPluginSim.VideoRewarded, "5"),
            Sim.Raise(AdPluginSim.BannerClick, Sim.BannerOf("b")),
            Sim.Raise(AdPluginSim.AdRevenue, "{}"),
            Sim.Raise(AdPluginSim.InitSuccess),
            Sim.Raise(AdPluginSim.VideoClose),
        ];
        Task.WaitAll(raised, Watchdog);

        Assert.All(raised, t => Assert.True(t.IsCompletedSuccessfully)); // nothing reached the native caller
        Assert.Equal(["close"], SeenEvents());
        var errors = Capture.Entries.Where(e => e.Level == EngineLogLevel.Error).ToArray();
        // The third word of each error line names the callback that caught the exception, and the
        // order follows the raises above.
        Assert.Equal(["OnRewardedVideoRewardedCallBack", "OnBannerAdClickCallBack", "OnAdRevenueListener", "OnInitComplete"],
            errors.Select(e => e.Text.Split(' ')[2]));
        Assert.All(errors, e => Assert.Contains("game bug", e.Text));
        // The exception is caught and logged where the handler ran, not passed on to another
        // thread first.
        Assert.All(errors, e => Assert.Equal(PluginThread, e.ThreadId));
    }

    [Fact]
    public void Registered_callbacks_survive_a_full_collection()
    {
        var ad = ZorInterstitialAd.GetZorInterstitialAd();
        ad.OnInterstitialImpression += () => Saw("impression");
        // This test creates the client and an interstitial, so the filter leaves out names
        // starting with ZorOn unless they mention Interstitial. The name is passed as the message,
        // so a failure shows which callback is missing.
        Assert.All(AdPluginSim.CallbackNames.Where(n => n.Contains("Interstitial") || !n.StartsWith("ZorOn", StringComparison.Ordinal)),
            n => Assert.True(Sim.IsRegistered(n), n));

        // The garbage collector does not see a function pointer held by native code, so the
        // managed side has to keep the delegates referenced. The second collection takes objects
        // that the finalizers of the first one let go.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Run(Sim.Raise(AdPluginSim.InterstitialImpression));
        // No init handlers were given, so this adds nothing to Seen; it checks that the client's
        // own callback can still be called after the collection.
        Run(Sim.Raise(AdPluginSim.InitFailed, 1, "x"));

        Assert.Equal(["impression"], SeenEvents());
    }
}
