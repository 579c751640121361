using GameEngine.Java;

namespace ZorSDK.Android;

/// <summary>
/// The Android rewarded-video backend over the plug-in's Java reward video handler. Operations run
/// on the main thread and hand the plug-in a new listener bound to this object before each call.
/// Start, playing, finish and click are raised on the SDK's thread; the other events on the main
/// thread. Without a Java handler (no plug-in) loads and shows do nothing and availability is false.
/// </summary>
public class RewardVideoAd : IZorRewardVideoAd
{
    private JavaObject? mRewardAd;

    /// <summary>A backend without a Java handler; <see cref="GetRewardVideo"/> makes a bound one.</summary>
    public RewardVideoAd()
    {
    }

    public event ZorRewardVideoAdEventIntAndString? OnLoadFailed;
    public event ZorRewardVideoAdEventOneUlve? OnLoadSuccess;
    public event ZorRewardVideoAdEventNone? OnRewardedVideoStart;
    public event ZorRewardVideoAdEventNone? OnRewardedVideoPlaying;
    public event ZorRewardVideoAdEventNone? OnRewardedVideoClose;
    public event ZorRewardVideoAdEventNone? OnRewardedVideoFinish;
    public event ZorRewardVideoAdEventNone? OnRewardedVideoClick;
    public event ZorRewardVideoAdEventOneString? OnRewardedVideoRewarded;
    public event ZorRewardVideoAdEventIntAndString? OnRewardedVideoError;

    /// <summary>A new backend over the plug-in's reward video handler (none when the plug-in is missing).</summary>
    public static RewardVideoAd GetRewardVideo() =>
        new() { mRewardAd = ZorLanSDKQuiloPlugin.GetInstance().GetRewardVideoInstance() };

    /// <summary>Replaces the Java handler.</summary>
    public void SetMRewaedVideoAD(JavaObject? obj) => mRewardAd = obj;

    public void LoadRewardVideo(string id)
    {
        if (mRewardAd == null) return;
        ZorLanSDKQuiloPlugin.GetInstance().SetRewardVideoContext(this);
        mRewardAd.Call("loadRewardVideo", id);
    }

    public bool IsRewardVideoAvailable(string id)
    {
        if (mRewardAd == null) return false;
        ZorLanSDKQuiloPlugin.GetInstance().SetRewardVideoContext(this);
        return mRewardAd.Call<bool>("isRewardVideoAvailable", id);
    }

    public void ShowRewardVideo(string id)
    {
        if (mRewardAd == null) return;
        ZorLanSDKQuiloPlugin.GetInstance().SetRewardVideoContext(this);
        mRewardAd.Call("showRewardVideo", id);
    }

    /// <summary>Does nothing: the Java handler has no release call.</summary>
    public void DestroyReward(string placementID)
    {
    }

    // Raisers, called by the listener proxy on the thread its callback runs on.
    public void onLoadSuccess(UlveVideo? video) => OnLoadSuccess?.Invoke(video);
    public void onLoadFailed(int code, string message) => OnLoadFailed?.Invoke(code, message);
    public void onRewardedVideoStart() => OnRewardedVideoStart?.Invoke();
    public void onRewardedVideoPlaying() => OnRewardedVideoPlaying?.Invoke();
    public void onRewardedVideoClose() => OnRewardedVideoClose?.Invoke();
    public void onRewardedVideoFinish() => OnRewardedVideoFinish?.Invoke();
    public void onRewardedVideoClick() => OnRewardedVideoClick?.Invoke();
    public void onRewardedVideoRewarded(string virualAmount) => OnRewardedVideoRewarded?.Invoke(virualAmount);
    public void onRewardedVideoError(int code, string message) => OnRewardedVideoError?.Invoke(code, message);
}
