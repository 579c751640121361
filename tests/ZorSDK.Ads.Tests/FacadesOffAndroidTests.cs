/*
 * Creates every ad facade on a platform without an Android backend, calls a spread of their
 * operations, and checks that no Java call, shown ad or error line results. Audio and promotion
 * still answer on the desktop, so they are checked for being available, while the others must each
 * log a single notice.
 */
using GameEngine;
using GameEngine.Java;

namespace ZorSDK.Ads.Tests;

/// <summary>
/// On the desktop a format without a backend (all but audio and promotion) gets a facade made without
/// raising, which says so once and does nothing.
/// </summary>
public class FacadesOffAndroidTests : FormatHarness
{
    [Theory]
    [InlineData(RuntimePlatform.Desktop)]
    public void Every_facade_is_inert_with_one_line_each(RuntimePlatform platform)
    {
        // The base constructor has already initialised the client, so the platform is switched
        // before any facade is requested, and earlier Java calls and log lines are dropped.
        AppInfo.Platform = platform;
        JavaRuntime.ClearCalls();
        Capture.Clear();

        var rv = ZorRewardVideoAd.GetZorRewardVideoAd();
        var ri = ZorRewardedInterstitialAd.GetZorRewardedInterstitialAd();
        var ia = ZorInterstitialAd.GetZorInterstitialAd();
        var banner = new ZorBannerView("b", AdSize.BANNER, 0, 0);
        var native = new ZorNativeAd("n", ZorLaniTemplate.ICON, 0, 0, 100);
        var audio = ZorAudioAd.GetInstance();
        var promo = ZorPromoAd.GetAd();
        ZorTestSuite.Init();

        rv.LoadRewardVideo("p");
        ri.ShowRewardedInterstitial("p");
        ia.LoadInterstitial("p");
        banner.LoadAd();
        banner.ShowBannerAd();
        native.LoadNativeAd();
        native.ShowNativeAd();
        audio.StartFetch("p");
        audio.Show("p");
        audio.SetVarloConfig("h", "s", new Dictionary<string, string> { ["k"] = "v" });
        promo.Load("p");
        promo.CacheCurAd("p");
        ZorTestSuite.StartTestSuite();
        Assert.False(rv.IsRewardVideoAvailable("p") || ia.IsInterstitialAvailable("p") || banner.IsBannerAdAvailable());
        // On the desktop this is true, so audio and promotion must report "p" as available and the
        // promotion's title must be "Test ad".
        var standalone = platform == RuntimePlatform.Desktop;
        Assert.Equal(standalone, audio.IsAvailable("p"));
        Assert.Equal(standalone, promo.IsAvailable("p"));
        Assert.Equal(standalone ? "Test ad" : null, promo.Title("p"));
        Drain();

        Assert.Empty(JavaRuntime.Calls);
        Assert.Empty(Sim.Shown);
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
        var noBackend = Capture.Lines(EngineLogLevel.Info).Where(l => l.Contains("no ad backend on " + platform)).ToArray();
        string[] inert = standalone
            ? ["ZorRewardVideoAd", "ZorRewardedInterstitialAd", "ZorInterstitialAd", "ZorBannerView", "ZorNativeAd", "ZorTestSuite"]
            : ["ZorRewardVideoAd", "ZorRewardedInterstitialAd", "ZorInterstitialAd", "ZorBannerView", "ZorNativeAd", "ZorAudioAd", "ZorPromoAd", "ZorTestSuite"];
        // Keeps the text before the first colon, the facade's name. Names must match in creation
        // order and without repeats, so LoadAd followed by ShowBannerAd may not add a second
        // ZorBannerView line.
        Assert.Equal(inert, noBackend.Select(l => l[..l.IndexOf(':')]));
    }
}
