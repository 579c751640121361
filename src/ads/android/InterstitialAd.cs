using GameEngine;
using GameEngine.Java;

namespace ZorSDK.Android;

/// <summary>
/// The Android interstitial backend over the plug-in's Java interstitial handler. Operations run on
/// the main thread and hand the plug-in a new listener bound to this object before each call.
/// Impression and click are raised on the SDK's thread; the other events on the main thread.
/// Without a Java handler (no plug-in) loads and shows do nothing and availability is false.
/// </summary>
public class InterstitialAd : IZorInterstitialAd
{
    private JavaObject? mInterstitialAd;

    /// <summary>A backend without a Java handler; <see cref="GetInterstitial"/> makes a bound one.</summary>
    public InterstitialAd()
    {
    }

    public event ZorInterstitialEventTwo? OnInterstitialLoadFailed;
    public event ZorInterstitialEventTwo? OnInterstitialError;
    public event ZorInterstitialEventNone? OnInterstitialClick;
    public event ZorInterstitialEventNone? OnInterstitialImpression;
    public event ZorInterstitialEventNone? OnInterstitialClose;
    public event ZorInterstitialEventOne? OnInterstitialLoadSuccess;

    /// <summary>A new backend over the plug-in's interstitial handler (none when the plug-in is missing).</summary>
    public static InterstitialAd GetInterstitial() =>
        new() { mInterstitialAd = ZorLanSDKQuiloPlugin.GetInstance().GetInterstitialInstance() };

    /// <summary>Replaces the Java handler.</summary>
    public void SetMInterstitialAD(JavaObject? obj) => mInterstitialAd = obj;

    public void LoadInterstitial(string placementID)
    {
        if (mInterstitialAd == null) return;
        ZorLanSDKQuiloPlugin.GetInstance().SetInterstitialContext(this);
        mInterstitialAd.Call("loadInterstitial", placementID);
    }

    /// <summary>Whether an ad is ready; logs the handler first ("interstitial ad object:" and its text form).</summary>
    public bool IsInterstitialAvailable(string placementID)
    {
        EngineLog.Info(string.Format("interstitial ad object:{0}", mInterstitialAd));
        if (mInterstitialAd == null) return false;
        ZorLanSDKQuiloPlugin.GetInstance().SetInterstitialContext(this);
        return mInterstitialAd.Call<bool>("isInterstitialAvailable", placementID);
    }

    public void ShowInterstitial(string placementID)
    {
        if (mInterstitialAd == null) return;
        ZorLanSDKQuiloPlugin.GetInstance().SetInterstitialContext(this);
        mInterstitialAd.Call("showInterstitial", placementID);
    }

    /// <summary>Does nothing: the Java handler has no release call.</summary>
    public void DestroyInterstitial(string placementID)
    {
    }

    // Raisers, called by the listener proxy on the thread its callback runs on.
    public void onInterstitialLoadSuccess(UlveInterstitial? ad) => OnInterstitialLoadSuccess?.Invoke(ad);
    public void onInterstitialLoadFailed(int i, string s) => OnInterstitialLoadFailed?.Invoke(i, s);
    public void onInterstitialImpression() => OnInterstitialImpression?.Invoke();
    public void onInterstitialClick() => OnInterstitialClick?.Invoke();
    public void onInterstitialClose() => OnInterstitialClose?.Invoke();
    public void onInterstitialError(int i, string s) => OnInterstitialError?.Invoke(i, s);
}
