/*
 * Drives every row of one table through the same steps: Make builds the facade and fetches the
 * listener that the simulated SDK holds, Listen attaches a recorder to the named event, and the
 * simulator then raises the Java callback with the values from Args. Drain lets the plug-in's
 * thread finish and runs a frame, after which payload, log line, level and both threads are
 * compared with the row. A new event needs a row, and also a case in Args if it carries a payload
 * of a new kind.
 */
using DeviceSim.Android;
using GameEngine;
using GameEngine.Java;

namespace ZorSDK.Ads.Tests;

/// <summary>
/// Every facade event, raised by the simulated SDK through the listener it was handed: the payload the
/// game receives, the facade's log line and level, and the threads of the line and of the game's handler.
/// </summary>
public class EventTableTests : FormatHarness
{
    /// <summary>
    /// Labels stand in the table because real thread ids are known only at run time; the test turns
    /// them into MainLoop.MainThreadId or SdkThread.
    /// </summary>
    private const string Main = "main", Sdk = "sdk";
    private const EngineLogLevel I = EngineLogLevel.Info, E = EngineLogLevel.Error;

    /// <summary>Facade; Java callback; facade event; payload; log line (none); level; thread of the line; thread of the handler.</summary>
    public static TheoryData<string, string, string, string, string?, EngineLogLevel, string, string> Rows => new()
    {
        { "RewardVideo", "onLoadFailed", "OnLoadFailed", "2002|no fill", "RewardVideo OnLoadFailed, code:2002, msg:no fill", E, Main, Main },
        { "RewardVideo", "onLoadSuccess", "OnLoadSuccess", "video:p7:Dragons", "RewardVideo OnLoadSuccess", I, Main, Main },
        { "RewardVideo", "onRewardedVideoStart", "OnRewardedVideoStart", "", "RewardVideo OnRewardedVideoStart", I, Sdk, Sdk },
        { "RewardVideo", "onRewardedVideoPlaying", "OnRewardedVideoPlaying", "", "RewardVideo OnRewardedVideoPlaying", I, Sdk, Sdk },
        { "RewardVideo", "onRewardedVideoClose", "OnRewardedVideoClose", "", "RewardVideo OnRewardedVideoClose", I, Main, Main },
        { "RewardVideo", "onRewardedVideoFinish", "OnRewardedVideoFinish", "", "RewardVideo OnRewardedVideoFinish", I, Sdk, Sdk },
        { "RewardVideo", "onRewardedVideoClick", "OnRewardedVideoClick", "", "RewardVideo OnRewardedVideoClick", I, Sdk, Sdk },
        { "RewardVideo", "onRewardedVideoRewarded", "OnRewardedVideoRewarded", "25 gems", "RewardVideo OnRewardedVideoRewarded, s:25 gems", I, Main, Main },
        { "RewardVideo", "onRewardedVideoError", "OnRewardedVideoError", "2002|no fill", "RewardVideo OnRewardedVideoError, code:2002, msg:no fill", E, Main, Main },
        { "RewardedInterstitial", "onLoadFailed", "OnLoadFailed", "2002|no fill", "RewardedInterstitial OnLoadFailed, code:2002, msg:no fill", E, Main, Main },
        { "RewardedInterstitial", "onLoadSuccess", "OnLoadSuccess", "video:p7:Dragons", "RewardedInterstitial OnLoadSuccess", I, Main, Main },
        { "RewardedInterstitial", "onRewardedInterstitialStart", "OnRewardedInterstitialStart", "", "RewardedInterstitial OnRewardedInterstitialStart", I, Sdk, Sdk },
        { "RewardedInterstitial", "onRewardedInterstitialPlaying", "OnRewardedInterstitialPlaying", "", "RewardedInterstitial OnRewardedInterstitialPlaying", I, Sdk, Sdk },
        { "RewardedInterstitial", "onRewardedInterstitialClose", "OnRewardedInterstitialClose", "", "RewardedInterstitial OnRewardedInterstitialClose", I, Main, Main },
        { "RewardedInterstitial", "onRewardedInterstitialFinish", "OnRewardedInterstitialFinish", "", "RewardedInterstitial OnRewardedInterstitialFinish", I, Sdk, Sdk },
        { "RewardedInterstitial", "onRewardedInterstitialClick", "OnRewardedInterstitialClick", "", "RewardedInterstitial OnRewardedInterstitialClick", I, Sdk, Sdk },
        { "RewardedInterstitial", "onRewardedInterstitialRewarded", "OnRewardedInterstitialRewarded", "25 gems", "RewardedInterstitial OnRewardedInterstitialRewarded, s:25 gems", I, Main, Main },
        { "RewardedInterstitial", "onRewardedInterstitialError", "OnRewardedInterstitialError", "2002|no fill", "RewardedInterstitial OnRewardedInterstitialError, code:2002, msg:no fill", E, Main, Main },
        { "Interstitial", "onInterstitialLoadFailed", "OnInterstitialLoadFailed", "2002|no fill", "OnInterstitialLoadFailed. code:2002, msg:no fill", E, Main, Main },
        { "Interstitial", "onInterstitialError", "OnInterstitialError", "2002|no fill", "OnInterstitialError. code:2002, msg:no fill", E, Main, Main },
        { "Interstitial", "onInterstitialClick", "OnInterstitialClick", "", "OnInterstitialClick", I, Sdk, Sdk },
        { "Interstitial", "onInterstitialImpression", "OnInterstitialImpression", "", "OnInterstitialImpression", I, Sdk, Sdk },
        { "Interstitial", "onInterstitialClose", "OnInterstitialClose", "", "OnInterstitialClose", I, Main, Main },
        { "Interstitial", "onInterstitialLoadSuccess", "OnInterstitialLoadSuccess", "interstitial:i7", "OnInterstitialLoadSuccess", I, Main, Main },
        { "Banner", "onAdClick", "OnAdClick", "", "Banner OnAdClick", I, Main, Main },
        { "Banner", "onAdError", "OnAdError", "2002|no fill", "Banner OnAdError. code:2002, msg:no fill", E, Main, Main },
        { "Banner", "onAdImpression", "OnAdImpression", "", "Banner OnAdImpression", I, Main, Main },
        { "Banner", "onAdLoaded", "OnAdLoaded", "banner:b1", "Banner OnAdLoaded", I, Main, Main },
        { "Native", "onTemplateClick", "OnTemplateClick", "", null, I, Main, Main },
        { "Native", "onRequestFinish", "OnRequestFinish", "event:0:ok|native:Dragons", null, I, Main, Main },
        { "Native", "onTemplateError", "OnTemplateError", "2002|no fill", null, I, Main, Main },
        { "Native", "onTemplateImpression", "OnTemplateImpression", "", null, I, Main, Main },
        { "AudioFetch", "startSuccess", "OnFetchSuccess", "", "AudioAd OnFetchSuccess.", I, Sdk, Main },
        { "AudioFetch", "startFailed", "OnFetchFailed", "2002|no fill", "AudioAd OnFetchFailed. code:2002, msg:no fill", E, Sdk, Main },
        { "AudioShow", "onImpression", "OnImpression", "", "AudioAd OnImpression.", I, Sdk, Main },
        { "AudioShow", "onClick", "OnClick", "", "AudioAd OnClick.", I, Sdk, Main },
        { "AudioShow", "onError", "OnError", "2002|no fill", "AudioAd OnError. code:2002, msg:no fill", E, Sdk, Main },
        { "AudioShow", "onReward", "OnReward", "", "AudioAd OnReward", I, Sdk, Main },
        { "AudioShow", "onClose", "OnClose", "", "AudioAd Close", I, Sdk, Main },
        { "Promo", "loadSuccess", "OnLoadSuccess", "", "Promo load successfully. pr1", I, Main, Main },
        { "Promo", "failed", "OnLoadFailed", "2002|no fill", "Promo load failed. pr1, code: 2002, msg: no fill", I, Main, Main },
    };

    /// <summary>
    /// The last two columns form three patterns. Main with Main means both line and handler wait
    /// for the frame, Sdk with Sdk means both happen directly on the calling thread, and Sdk with
    /// Main, found only in the audio rows, means the line is written at once and the handler is
    /// posted. In rows without a line, the level and line thread are not checked.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_event_reaches_the_game_with_its_payload_line_and_thread(
        string facade, string callback, string evt, string payload, string? line, EngineLogLevel level, string lineThread, string handlerThread)
    {
        // Set-up comes before the clear, so lines written while loading or showing do not count as
        // the event's own. JavaRuntime.Calls is not cleared, so the thread check further down also
        // covers the instance calls made during set-up.
        var (target, listener) = Make(facade);
        Capture.Clear();
        // The recorder has to be attached before the callback is raised, or events handled
        // directly on the SDK's thread would be missed.
        var got = Listen(target, evt);

        Sim.CallBack(listener, callback, Args(callback));
        // Without this frame the actions posted to the main thread would not have run, and the
        // rows marked Main would find no recorded event.
        Drain();

        // Exactly one event is required, so a facade that raises the same event twice fails as
        // surely as one that raises none.
        var (args, thread) = Assert.Single(got);
        // Describe joins the arguments with "|": the failure arguments 2002 and "no fill" give
        // "2002|no fill", and an event without arguments gives an empty text.
        Assert.Equal(payload, Describe(args));
        Assert.Equal(handlerThread == Main ? MainLoop.MainThreadId : SdkThread, thread);
        // Records are read from the SDK's objects inside the posted action, after the callback returned.
        Assert.All(JavaRuntime.Calls.Where(c => c.Kind == JavaCallKind.Instance && c.ClassName.StartsWith("com.ulvetaro.", StringComparison.Ordinal)),
            c => Assert.Equal(MainLoop.MainThreadId, c.ThreadId));
        var lines = AdLines();
        if (line == null)
        {
            // A null line is itself an expectation: the native facade must write nothing under the
            // ad library's prefix for these events.
            Assert.Empty(lines);
            return;
        }
        // The whole list is compared, so one extra prefixed line fails the test even when the
        // expected line is present.
        Assert.Equal([(line, level, lineThread == Main ? MainLoop.MainThreadId : SdkThread)], lines);
    }

    /// <summary>
    /// Exact names are tried first, then the failure names by a case-sensitive search.
    /// "startFailed" matches "Failed", but the promotion's lower-case "failed" needs its own
    /// comparison. Anything else gets no arguments; the audio ad's "onReward" ends there, since
    /// only the two longer "Rewarded" names carry a text.
    /// </summary>
    private static object?[] Args(string callback) => callback switch
    {
        "onLoadSuccess" => [new UlveVideoEntity { PlacementId = "p7", Title = "Dragons" }],
        "onInterstitialLoadSuccess" => [new UlveInterstitialEntity { AdId = "i7" }],
        "onAdLoaded" => [new UlveBannerEntity { PlacementId = "b1" }],
        "onRequestFinish" => [new UlveEventEntity { Code = 0, Message = "ok" }, new UlveNativeEntity { Title = "Dragons" }],
        "onRewardedVideoRewarded" or "onRewardedInterstitialRewarded" => ["25 gems"],
        _ when callback.Contains("Error") || callback.Contains("Failed") || callback == "failed" => [2002, "no fill"],
        _ => [],
    };

    /// <summary>The facade (or, for the audio ad's class-wide events, its type) and the listener the SDK was handed.</summary>
    private (object Target, JavaProxy Listener) Make(string facade)
    {
        // Each case takes its facade just far enough for the simulator to hold a listener. The
        // first three make an availability query, whose result is ignored, and read the context
        // without a Drain; the others load or show something and drain before reading the last
        // listener.
        switch (facade)
        {
            case "RewardVideo":
                var rv = ZorRewardVideoAd.GetZorRewardVideoAd();
                rv.IsRewardVideoAvailable("p7");
                return (rv, Sim.RewardVideoContext!);
            case "RewardedInterstitial":
                var ri = ZorRewardedInterstitialAd.GetZorRewardedInterstitialAd();
                ri.IsRewardedInterstitialAvailable("p7");
                return (ri, Sim.RewardedInterstitialContext!);
            case "Interstitial":
                var ia = ZorInterstitialAd.GetZorInterstitialAd();
                ia.IsInterstitialAvailable("p7");
                return (ia, Sim.InterstitialContext!);
            case "Banner":
                var banner = new ZorBannerView("b1", AdSize.BANNER, 0, 0);
                // The "b1" in the expected payload comes from the entity built in Args, not from
                // the id given to this view.
                banner.LoadAd();
                Drain();
                return (banner, Sim.BannerAds.LastListener!);
            case "Native":
                var native = new ZorNativeAd("n1", ZorLaniTemplate.FEED, 0, 0, 300);
                native.LoadNativeAd();
                Drain();
                return (native, Sim.NativeAds.LastListener!);
            case "AudioFetch":
                ZorAudioAd.GetInstance().StartFetch("a1");
                Drain();
                // The audio events are static, so the type is returned in place of an instance;
                // Listen recognises a Type and attaches its handler with a null target.
                return (typeof(ZorAudioAd), Sim.Audio.LastFetchListener!);
            case "AudioShow":
                var audio = ZorAudioAd.GetInstance();
                // The steps are emptied before the show, so the simulated show has none of its own
                // to play and the test raises the callback itself. The fetch is drained before
                // Show is called, which keeps the two stages in order.
                Sim.Placement("a1").ShowSteps = [];
                audio.StartFetch("a1");
                Drain();
                audio.Show("a1");
                Drain();
                return (typeof(ZorAudioAd), Sim.Audio.LastShowListener!);
            case "Promo":
                var promo = ZorPromoAd.GetAd();
                // This id reappears in the expected log lines, such as "Promo load successfully.
                // pr1", so it must change together with the table.
                promo.Load("pr1");
                Drain();
                return (promo, Sim.Promo.LastLoadListener!);
            default:
                // A misspelt facade name in a row stops here with that name in the exception.
                throw new ArgumentException(facade);
        }
    }
}
