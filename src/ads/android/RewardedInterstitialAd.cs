using GameEngine.Java;

namespace ZorSDK.Android;

/// <summary>
/// The Android rewarded-interstitial backend over the plug-in's Java rewarded interstitial handler. Operations run
/// on the main thread and hand the plug-in a new listener bound to this object before each call.
/// Start, playing, finish and click are raised on the SDK's thread; the other events on the main
/// thread. Without a Java handler (no plug-in) loads and shows do nothing and availability is false.
/// </summary>
public class RewardedInterstitialAd : IZorRewardedInterstitialAd
{
    private JavaObject? mRewardedInterstitialAd;

    /// <summary>A backend without a Java handler; <see cref="GetRewardedInterstitial"/> makes a bound one.</summary>
    public RewardedInterstitialAd()
    {
    }

    public event ZorRewardedInterstitialAdEventIntAndString? OnLoadFailed;
    public event ZorRewardedInterstitialAdEventOneUlve? OnLoadSuccess;
    public event ZorRewardedInterstitialAdEventNone? OnRewardedInterstitialStart;
    public event ZorRewardedInterstitialAdEventNone? OnRewardedInterstitialPlaying;
    public event ZorRewardedInterstitialAdEventNone? OnRewardedInterstitialClose;
    public event ZorRewardedInterstitialAdEventNone? OnRewardedInterstitialFinish;
    public event ZorRewardedInterstitialAdEventNone? OnRewardedInterstitialClick;
    public event ZorRewardedInterstitialAdEventOneString? OnRewardedInterstitialRewarded;
    public event ZorRewardedInterstitialAdEventIntAndString? OnRewardedInterstitialError;

    /// <summary>A new backend over the plug-in's rewarded interstitial handler (none when the plug-in is missing).</summary>
    public static RewardedInterstitialAd GetRewardedInterstitial() =>
        new() { mRewardedInterstitialAd = ZorLanSDKQuiloPlugin.GetInstance().GetRewardedInterstitialInstance() };

    /// <summary>Replaces the Java handler.</summary>
    public void SetMRewardedInterstitialAD(JavaObject? obj) => mRewardedInterstitialAd = obj;

    public void LoadRewardedInterstitial(string id)
    {
        if (mRewardedInterstitialAd == null) return;
        ZorLanSDKQuiloPlugin.GetInstance().SetRewardedInterstitialContext(this);
        mRewardedInterstitialAd.Call("loadRewardedInterstitialAd", id);
    }

    public bool IsRewardedInterstitialAvailable(string id)
    {
        if (mRewardedInterstitialAd == null) return false;
        ZorLanSDKQuiloPlugin.GetInstance().SetRewardedInterstitialContext(this);
        return mRewardedInterstitialAd.Call<bool>("isRewardedInterstitialAvailable", id);
    }

    public void ShowRewardedInterstitial(string id)
    {
        if (mRewardedInterstitialAd == null) return;
        ZorLanSDKQuiloPlugin.GetInstance().SetRewardedInterstitialContext(this);
        mRewardedInterstitialAd.Call("showRewardedInterstitialAd", id);
    }

    /// <summary>Does nothing: the Java handler has no release call.</summary>
    public void DestroyRewardedInterstitial(string placementID)
    {
    }

    // Raisers, called by the listener proxy on the thread its callback runs on.
    public void onLoadSuccess(UlveVideo? video) => OnLoadSuccess?.Invoke(video);
    public void onLoadFailed(int code, string message) => OnLoadFailed?.Invoke(code, message);
    public void onRewardedInterstitialStart() => OnRewardedInterstitialStart?.Invoke();
    public void onRewardedInterstitialPlaying() => OnRewardedInterstitialPlaying?.Invoke();
    public void onRewardedInterstitialClose() => OnRewardedInterstitialClose?.Invoke();
    public void onRewardedInterstitialFinish() => OnRewardedInterstitialFinish?.Invoke();
    public void onRewardedInterstitialClick() => OnRewardedInterstitialClick?.Invoke();
    public void onRewardedInterstitialRewarded(string virualAmount) => OnRewardedInterstitialRewarded?.Invoke(virualAmount);
    public void onRewardedInterstitialError(int code, string message) => OnRewardedInterstitialError?.Invoke(code, message);
}
