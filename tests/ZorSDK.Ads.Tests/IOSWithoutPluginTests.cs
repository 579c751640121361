/*
 * Checks that the ad classes stay usable on iOS when there is nothing behind them. One test runs
 * the client, videos, interstitials and banners with no plug-in installed; the other runs the
 * formats that have no iOS backend at all. In both, operations must return without throwing,
 * queries give false or zero, and the log tells the reason once for each class.
 */
using GameEngine;
using GameEngine.Java;

namespace ZorSDK.Ads.Tests;

/// <summary>On iOS without the ad plug-in in the process, and for the formats that have no iOS backend.</summary>
public class IOSWithoutPluginTests : IOSHarness
{
    /// <summary>
    /// With install false the harness leaves Sim null, so tests in this class cannot script or
    /// raise anything through it.
    /// </summary>
    public IOSWithoutPluginTests() : base(install: false)
    {
    }

    [Fact]
    public void Backends_warn_once_each_do_nothing_and_answer_false_or_zero()
    {
        Resources.Register("ZorConfig", new ZorConfig { zorlaniApiToken_iOS = "t", zorlaniAppKey_iOS = "k" });
        var client = ZorLanSDKQuiloPluginClient.GetZorLanSDKQuiloPluginClient();
        var called = 0;
        // Null means the failure handler never ran, which a plain int could not tell apart from a
        // code of zero.
        int? initFailure = null;
        client.SetDebug(true);
        client.Init(() => called++, (code, _) => initFailure = code);
        client.ShowConsentFlow(() => called++, (_, _) => called++);
        client.WaitAdCacheForSuccess("p", _ => called++);
        var video = ZorRewardVideoAd.GetZorRewardVideoAd();
        var interstitial = ZorInterstitialAd.GetZorInterstitialAd();
        var banner = new ZorBannerView("b", AdSize.BANNER, 0, 0);
        video.LoadRewardVideo("p");
        interstitial.ShowInterstitial("p");
        banner.LoadAd();
        // Runs frames so that work queued for a later one gets its chance; a zero count afterwards
        // means the handlers were not merely late.
        Frames(2);

        Assert.False(client.IsGDPRGeo() || video.IsRewardVideoAvailable("p") || interstitial.IsInterstitialAvailable("p") || banner.IsBannerAdAvailable());
        Assert.Equal(0f, banner.GetBannerYPosInPixel());
        Assert.Equal(0, called);
        Assert.Equal(UlveStatus.STATUS_INIT_FAILED, initFailure);
        Assert.False(client.inited);
        // Cutting between " no " and " callbacks" leaves the backend's name. Four entries for many
        // calls show that a warning is not repeated on each operation.
        Assert.Equal(["plugin", "rewarded video", "interstitial", "banner"],
            Lines(EngineLogLevel.Warning).Select(l => l.Split(" no ")[1].Split(" callbacks")[0]));
        Assert.Empty(Lines(EngineLogLevel.Error));
    }

    [Fact]
    public void Formats_without_an_iOS_backend_stay_inert_with_one_line_each()
    {
        var ri = ZorRewardedInterstitialAd.GetZorRewardedInterstitialAd();
        var native = new ZorNativeAd("n", ZorLaniTemplate.ICON, 0, 0, 100);
        var audio = ZorAudioAd.GetInstance();
        var promo = ZorPromoAd.GetAd();
        ZorTestSuite.Init();
        ri.LoadRewardedInterstitial("p");
        native.LoadNativeAd();
        audio.StartFetch("p");
        promo.Load("p");
        ZorTestSuite.StartTestSuite();

        Assert.False(ri.IsRewardedInterstitialAvailable("p") || audio.IsAvailable("p") || promo.IsAvailable("p"));
        // Proves that these formats do not fall through to their Android code when the platform is
        // iOS.
        Assert.Empty(JavaRuntime.Calls);
        var noBackend = Lines(EngineLogLevel.Info).Where(l => l.Contains("no ad backend on iOS")).Select(l => l[..l.IndexOf(':')]);
        Assert.Equal(["ZorRewardedInterstitialAd", "ZorNativeAd", "ZorAudioAd", "ZorPromoAd", "ZorTestSuite"], noBackend);
    }
}
