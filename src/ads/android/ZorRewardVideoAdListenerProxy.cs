using GameEngine.Java;

namespace ZorSDK.Android;

/// <summary>
/// The SDK's rewarded-video listener, bound to one backend. Start, playing, finish and click run the
/// backend's raisers on the calling Java thread (a game handler's exception is logged there and never
/// reaches the SDK); the other callbacks are queued to the ad dispatcher and run on the main thread.
/// Without a backend every callback does nothing.
/// </summary>
public class ZorRewardVideoAdListenerProxy : JavaProxy
{
    private readonly RewardVideoAd? ad;

    public ZorRewardVideoAdListenerProxy(RewardVideoAd? rAd) : base(Utils.ZorRewardVideoListener)
    {
        ad = rAd;
    }

    /// <summary>A video loaded; the Java entity is converted on the main thread.</summary>
    public void onLoadSuccess(JavaObject? video)
    {
        var a = ad;
        if (a != null) ThreadUtil.RunOnMainThread(() => a.onLoadSuccess(Utils.GetUlveVideo(video)));
    }

    public void onLoadFailed(int code, string? message)
    {
        var a = ad;
        if (a != null) ThreadUtil.RunOnMainThread(() => a.onLoadFailed(code, message!));
    }

    public void onRewardedVideoStart() => OnSdkThread(nameof(onRewardedVideoStart), ad == null ? null : ad.onRewardedVideoStart);
    public void onRewardedVideoPlaying() => OnSdkThread(nameof(onRewardedVideoPlaying), ad == null ? null : ad.onRewardedVideoPlaying);
    public void onRewardedVideoFinish() => OnSdkThread(nameof(onRewardedVideoFinish), ad == null ? null : ad.onRewardedVideoFinish);
    public void onRewardedVideoClick() => OnSdkThread(nameof(onRewardedVideoClick), ad == null ? null : ad.onRewardedVideoClick);

    public void onRewardedVideoClose()
    {
        var a = ad;
        if (a != null) ThreadUtil.RunOnMainThread(a.onRewardedVideoClose);
    }

    /// <summary>The reward earned; the amount text passes unchanged.</summary>
    public void onRewardedVideoRewarded(string? amount)
    {
        var a = ad;
        if (a != null) ThreadUtil.RunOnMainThread(() => a.onRewardedVideoRewarded(amount!));
    }

    public void onRewardedVideoError(int code, string? message)
    {
        var a = ad;
        if (a != null) ThreadUtil.RunOnMainThread(() => a.onRewardedVideoError(code, message!));
    }

    private static void OnSdkThread(string callback, Action? raise) => ProxyGuard.Run("ZorRewardVideoAdListener." + callback, raise);
}
