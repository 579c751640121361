using GameEngine.Java;

namespace ZorSDK.Android;

/// <summary>
/// The SDK's interstitial listener, bound to one backend. Impression and click run the backend's
/// raisers on the calling Java thread (a game handler's exception is logged there and never reaches
/// the SDK); the other callbacks are queued to the ad dispatcher and run on the main thread.
/// Without a backend every callback does nothing.
/// </summary>
public class ZorInterstitialListenerProxy : JavaProxy
{
    private readonly InterstitialAd? ad;

    public ZorInterstitialListenerProxy(InterstitialAd? iAd) : base(Utils.ZorInterstitialListener)
    {
        ad = iAd;
    }

    /// <summary>An ad loaded; the Java object is converted on the main thread.</summary>
    public void onInterstitialLoadSuccess(JavaObject? interstitial)
    {
        var a = ad;
        if (a != null) ThreadUtil.RunOnMainThread(() => a.onInterstitialLoadSuccess(Utils.GetUlveInterstitial(interstitial)));
    }

    public void onInterstitialLoadFailed(int code, string? message)
    {
        var a = ad;
        if (a != null) ThreadUtil.RunOnMainThread(() => a.onInterstitialLoadFailed(code, message!));
    }

    public void onInterstitialImpression() => ProxyGuard.Run("ZorInterstitialListener.onInterstitialImpression", ad == null ? null : ad.onInterstitialImpression);

    public void onInterstitialClick() => ProxyGuard.Run("ZorInterstitialListener.onInterstitialClick", ad == null ? null : ad.onInterstitialClick);

    public void onInterstitialClose()
    {
        var a = ad;
        if (a != null) ThreadUtil.RunOnMainThread(a.onInterstitialClose);
    }

    public void onInterstitialError(int code, string? message)
    {
        var a = ad;
        if (a != null) ThreadUtil.RunOnMainThread(() => a.onInterstitialError(code, message!));
    }
}
