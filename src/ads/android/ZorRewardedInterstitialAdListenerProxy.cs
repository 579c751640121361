using GameEngine.Java;

namespace ZorSDK.Android;

/// <summary>
/// The SDK's rewarded-interstitial listener, bound to one backend. Start, playing, finish and click run the
/// backend's raisers on the calling Java thread (a game handler's exception is logged there and never
/// reaches the SDK); the other callbacks are queued to the ad dispatcher and run on the main thread.
/// Without a backend every callback does nothing.
/// </summary>
public class ZorRewardedInterstitialAdListenerProxy : JavaProxy
{
    private readonly RewardedInterstitialAd? ad;

    public ZorRewardedInterstitialAdListenerProxy(RewardedInterstitialAd? rAd) : base(Utils.ZorRewardedInterstitialAdListener)
    {
        ad = rAd;
    }

    /// <summary>An ad loaded; the Java entity is converted on the main thread.</summary>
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

    public void onRewardedInterstitialStart() => OnSdkThread(nameof(onRewardedInterstitialStart), ad == null ? null : ad.onRewardedInterstitialStart);
    public void onRewardedInterstitialPlaying() => OnSdkThread(nameof(onRewardedInterstitialPlaying), ad == null ? null : ad.onRewardedInterstitialPlaying);
    public void onRewardedInterstitialFinish() => OnSdkThread(nameof(onRewardedInterstitialFinish), ad == null ? null : ad.onRewardedInterstitialFinish);
    public void onRewardedInterstitialClick() => OnSdkThread(nameof(onRewardedInterstitialClick), ad == null ? null : ad.onRewardedInterstitialClick);

    public void onRewardedInterstitialClose()
    {
        var a = ad;
        if (a != null) ThreadUtil.RunOnMainThread(a.onRewardedInterstitialClose);
    }

    /// <summary>The reward earned; the amount text passes unchanged.</summary>
    public void onRewardedInterstitialRewarded(string? amount)
    {
        var a = ad;
        if (a != null) ThreadUtil.RunOnMainThread(() => a.onRewardedInterstitialRewarded(amount!));
    }

    public void onRewardedInterstitialError(int code, string? message)
    {
        var a = ad;
        if (a != null) ThreadUtil.RunOnMainThread(() => a.onRewardedInterstitialError(code, message!));
    }

    private static void OnSdkThread(string callback, Action? raise) => ProxyGuard.Run("ZorRewardedInterstitialAdListener." + callback, raise);
}
