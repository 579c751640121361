using GameEngine;
using GameEngine.Java;

namespace ZorSDK.Android;

/// <summary>
/// The Android backend of the ad plugin client: holds the Java ad plug-in and turns each operation
/// into a call on it. Called on the main thread. When the plug-in could not be bound every operation
/// returns without calling Java (false, or no object). The API token and app key are never logged.
/// </summary>
public class ZorLanSDKQuiloPlugin : IZorLanQuiloPlugin
{
    private static ZorLanSDKQuiloPlugin? instance;
    private JavaObject? zorAd;

    /// <summary>The single instance; binds the Java plug-in when it is made.</summary>
    public static ZorLanSDKQuiloPlugin GetInstance()
    {
        if (instance == null)
        {
            instance = new ZorLanSDKQuiloPlugin();
            instance.PreInit();
        }
        return instance;
    }

    /// <summary>Forgets the single instance (tests).</summary>
    internal static void ResetForTests() => instance = null;

    /// <summary>
    /// Binds the Java plug-in's singleton unless bound already. A missing class, method or singleton
    /// writes one error line and leaves the plug-in unbound.
    /// </summary>
    public void PreInit()
    {
        if (zorAd != null) return;
        try
        {
            using var plugin = new JavaClass(Utils.ZorLanQuiloPlugin);
            zorAd = plugin.CallStatic<JavaObject>("getInstance");
        }
        catch (JavaException)
        {
            // Same as a plug-in that gave no singleton: the operations stay guarded.
        }
        if (zorAd == null) EngineLog.Error("ZorLanSDKQuiloPlugin pre Init failed!");
    }

    /// <summary>Nothing on Android.</summary>
    public void SetIDFADelay(int sec)
    {
    }

    /// <summary>Turns the SDK's test mode on (there is no way to turn it off here).</summary>
    public void SetTestMode() => zorAd?.Call("setTestMode", true);

    public void SetDebug(bool isDebug) => zorAd?.Call("setDebug", isDebug);

    public void ShowDebugView() => zorAd?.Call("showDebugView");

    public void SetMuted(bool muted) => zorAd?.Call("setMuted", muted);

    /// <summary>Hands the SDK a new rewarded-video listener bound to the backend; its events go there from now on.</summary>
    public void SetRewardVideoContext(RewardVideoAd rewardVideo) =>
        zorAd?.Call("setRewardVideoContext", new ZorRewardVideoAdListenerProxy(rewardVideo));

    /// <summary>Hands the SDK a new rewarded-interstitial listener bound to the backend; logs first, also when unbound.</summary>
    public void SetRewardedInterstitialContext(RewardedInterstitialAd rewardedInterstitialAd)
    {
        EngineLog.Info("SetRewardedInterstitialContext");
        zorAd?.Call("setRewardedInterstitialContext", new ZorRewardedInterstitialAdListenerProxy(rewardedInterstitialAd));
    }

    /// <summary>Hands the SDK a new interstitial listener bound to the backend; its events go there from now on.</summary>
    public void SetInterstitialContext(InterstitialAd interstitial) =>
        zorAd?.Call("setInterstitialContext", new ZorInterstitialListenerProxy(interstitial));

    /// <summary>Initialises the SDK with the Android token and key of the record; nothing without a record.</summary>
    public void Init(ZorConfig zorConfig)
    {
        if (zorAd == null) return;
        if (zorConfig == null) { LogNoConfig(); return; }
        Init(zorConfig.zorlaniApiToken_droid!, zorConfig.zorlaniAppKey_droid!);
    }

    public void Init(string token, string appkey) => zorAd?.Call("init", token, appkey);

    /// <summary>
    /// Initialises the SDK with the Android token and key of the record; the callbacks run on the SDK's
    /// thread. Without a record or without the Java plug-in, <paramref name="failed"/> answers at once on
    /// the calling (main) thread with <see cref="UlveStatus.STATUS_INIT_FAILED"/>, so the game never waits
    /// for an answer that cannot come.
    /// </summary>
    public void Init(ZorConfig zorConfig, Action? success, Action<int, string>? failed)
    {
        if (zorAd == null)
        {
            failed?.Invoke(UlveStatus.STATUS_INIT_FAILED, "The ad plug-in is not available on this device.");
            return;
        }
        if (zorConfig == null)
        {
            LogNoConfig();
            failed?.Invoke(UlveStatus.STATUS_INIT_FAILED, "ZorConfig missing");
            return;
        }
        zorAd.Call("init", zorConfig.zorlaniApiToken_droid, zorConfig.zorlaniAppKey_droid, new ZorOnInitListenerProxy(success, failed));
    }

    /// <summary>Registers a revenue listener; it runs on the SDK's thread.</summary>
    public void RegisterAdRevenueListener(Action<ZorAdRevenueEntity>? revenueAction)
    {
        EngineLog.Info("android RegisterAdRevenueListener");
        zorAd?.Call("registerAdRevenueListener", new ZorOnAdRevenueListenerProxy(revenueAction));
    }

    public void SetEnablePrivacy(bool enable) => zorAd?.Call("setPrivacyEnable", enable);

    public void SetGDPRTest(bool isTest) => zorAd?.Call("setTestGDPR", isTest);

    /// <summary>Whether the device is in the GDPR area; false when unbound.</summary>
    public bool IsGDPRGeo() => zorAd != null && zorAd.Call<bool>("isGDPRGeo");

    /// <summary>Shows the consent flow with a new listener; the callbacks run on the SDK's thread.</summary>
    public void ShowConsentFlow(Action? success, Action<int, string>? failed) =>
        zorAd?.Call("showConsentFlow", new ZorConsentShowListenerProxy(success, failed));

    /// <summary>Waits for a placement's cache; the answer runs on the main thread through the ad dispatcher.</summary>
    public void WaitAdCacheForSuccess(string placementId, ZorWaitBack? onWaitListener) =>
        zorAd?.Call("waitAdCacheForSuccess", placementId, new ZorOnWaitListenerProxy(onWaitListener));

    public void RemoveWaitAdCacheListener(string placementId) => zorAd?.Call("removeWaitAdCacheListener", placementId);

    /// <summary>The Java interstitial handler; none when unbound.</summary>
    public JavaObject? GetInterstitialInstance() => zorAd?.Call<JavaObject>("getInterstitialHandler");

    /// <summary>The Java reward video handler; none when unbound.</summary>
    public JavaObject? GetRewardVideoInstance() => zorAd?.Call<JavaObject>("getRewardVideoHandler");

    /// <summary>The Java rewarded interstitial handler; none when unbound.</summary>
    public JavaObject? GetRewardedInterstitialInstance() => zorAd?.Call<JavaObject>("getRewardedInterstitialHandler");

    /// <summary>Loads a banner with the caller's banner listener proxy.</summary>
    public void LoadBannerAD(ZorAdBannerListenerProxy bannerProxy)
    {
        if (zorAd == null) return;
        EngineLog.Info("loadBannerAd ---------------------");
        zorAd.Call("loadBannerAd", bannerProxy);
    }

    /// <summary>Loads a fixed-position banner with the caller's banner listener proxy.</summary>
    public void LoadFixedBannerAD(ZorAdBannerListenerProxy bannerProxy)
    {
        if (zorAd == null) return;
        EngineLog.Info("loadFixedBannerAd ----------------");
        zorAd.Call("loadFixedBannerAd", bannerProxy);
    }

    /// <summary>Loads a cached banner with the caller's banner listener proxy.</summary>
    public void LoadCachedBannerAd(ZorAdBannerListenerProxy bannerProxy)
    {
        if (zorAd == null) return;
        EngineLog.Info("loadCachedBannerAd ------------------");
        zorAd.Call("loadCachedBannerAd", bannerProxy);
    }

    /// <summary>Whether a banner of the placement is ready; false when unbound.</summary>
    public bool IsBannerAdAvailable(string placementID) => zorAd != null && zorAd.Call<bool>("isBannerAdAvailable", placementID);

    /// <summary>Shows a banner with the caller's banner listener proxy.</summary>
    public void ShowBannerAd(ZorAdBannerListenerProxy bannerProxy)
    {
        if (zorAd == null) return;
        EngineLog.Info("showBannerAd ----------------------");
        zorAd.Call("showBannerAd", bannerProxy);
    }

    /// <summary>Hides the banner of the placement.</summary>
    public void HideBannerAD(string s)
    {
        if (zorAd == null) return;
        EngineLog.Info("hideBannerAd ---------------------");
        zorAd.Call("hideBannerAd", s);
    }

    /// <summary>Loads a native ad with the caller's native listener proxy.</summary>
    public void LoadNativeAD(ZorAdNativeListenerProxy nativeProxy) => zorAd?.Call("loadNative", nativeProxy);

    /// <summary>Shows a native ad: the caller's listener proxy and the Java native entity made by <see cref="Utils.GetUlvNativeJavaObject"/>.</summary>
    public void ShowNativeAD(ZorAdNativeListenerProxy nativeProxy, JavaObject obj) => zorAd?.Call("showNative", nativeProxy, obj);

    /// <summary>Hides the native ad of the id.</summary>
    public void HideNativeAD(string id) => zorAd?.Call("hideNative", id);

    private static void LogNoConfig() => EngineLog.Error("ZorLanSDKQuiloPlugin Init: no ZorConfig given; the ad SDK is not initialised.");
}
