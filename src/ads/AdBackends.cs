using GameEngine;
using ZorSDK.Android;
using ZorSDK.Standalone;

namespace ZorSDK;

/// <summary>
/// Picks each ad facade's backend from the engine's platform: the Android backends on Android, and on
/// Desktop the standalone audio and promotion backends. A platform without a backend for the
/// format gets none: one info line per facade made, and the facade's operations do nothing. Never
/// throws (the Android backends guard their own Java lookups).
/// </summary>
internal static class AdBackends
{
    private static bool OnAndroid => AppInfo.Platform == RuntimePlatform.Android;

    private static bool OnDesktop => AppInfo.Platform == RuntimePlatform.Desktop;

    public static IZorRewardVideoAd? RewardVideo() => OnAndroid ? RewardVideoAd.GetRewardVideo()
        : AppInfo.Platform == RuntimePlatform.iOS ? iOS.RewardVideoAd.GetRewardVideo() : None<IZorRewardVideoAd>("ZorRewardVideoAd");

    public static IZorRewardedInterstitialAd? RewardedInterstitial() =>
        OnAndroid ? RewardedInterstitialAd.GetRewardedInterstitial() : None<IZorRewardedInterstitialAd>("ZorRewardedInterstitialAd");

    public static IZorInterstitialAd? Interstitial() => OnAndroid ? InterstitialAd.GetInterstitial()
        : AppInfo.Platform == RuntimePlatform.iOS ? iOS.InterstitialAd.GetInterstitial() : None<IZorInterstitialAd>("ZorInterstitialAd");

    public static IZorBannerAd? Banner(string adUnitID, AdSize size, int x, int y) =>
        OnAndroid ? new BannerView(adUnitID, size, x, y)
        : AppInfo.Platform == RuntimePlatform.iOS ? new iOS.BannerView(adUnitID, size, x, y) : None<IZorBannerAd>("ZorBannerView");

    public static IZorBannerAd? Banner(string adUnitID, AdSize size, int bannerPos, int offsetX, int offsetY) =>
        OnAndroid ? new BannerView(adUnitID, size, bannerPos, offsetX, offsetY)
        : AppInfo.Platform == RuntimePlatform.iOS ? new iOS.BannerView(adUnitID, size, bannerPos, offsetX, offsetY) : None<IZorBannerAd>("ZorBannerView");

    public static IZorNative? Native(string adUnitID, int tmpType, int x, int y, int width) =>
        OnAndroid ? new NativeAd(adUnitID, tmpType, x, y, width) : None<IZorNative>("ZorNativeAd");

    public static IAudioAd? Audio() =>
        OnAndroid ? new AndroidAudioAd()
        : OnDesktop ? new StandaloneAudioAd()
        : None<IAudioAd>("ZorAudioAd");

    public static IPromoAds? Promo() =>
        OnAndroid ? new PromoAds()
        : OnDesktop ? new StandAlonePromoAds()
        : None<IPromoAds>("ZorPromoAd");

    public static ITestSuite? TestSuite() => OnAndroid ? new AndroidTestSuite() : None<ITestSuite>("ZorTestSuite");

    private static T? None<T>(string facade) where T : class
    {
        EngineLog.Info(facade + ": no ad backend on " + AppInfo.Platform + "; its operations do nothing.");
        return null;
    }
}
