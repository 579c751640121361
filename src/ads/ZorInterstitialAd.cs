using System.Globalization;

namespace ZorSDK;

/// <summary>
/// The game's interstitial ads: load, availability, show and destroy by placement id, forwarded to
/// the platform backend, and the backend's events re-raised with the same payload after a log line.
/// Operations run on the main thread. With the Android backend impression and click reach the game on
/// the SDK's thread, the other events on the main thread; with the iOS backend every event comes on the
/// plug-in's thread. A facade without a backend only logs, and
/// reports nothing available.
/// </summary>
public class ZorInterstitialAd : IZorInterstitialAd
{
    private IZorInterstitialAd? client;

    /// <summary>A facade without a backend; use <see cref="GetZorInterstitialAd"/>.</summary>
    public ZorInterstitialAd()
    {
    }

    public event ZorInterstitialEventTwo? OnInterstitialLoadFailed;
    public event ZorInterstitialEventTwo? OnInterstitialError;
    public event ZorInterstitialEventNone? OnInterstitialClick;
    public event ZorInterstitialEventNone? OnInterstitialImpression;
    public event ZorInterstitialEventNone? OnInterstitialClose;
    public event ZorInterstitialEventOne? OnInterstitialLoadSuccess;

    /// <summary>A new facade over a new backend of the platform (none where the platform has no backend for it); nothing is cached.</summary>
    public static ZorInterstitialAd GetZorInterstitialAd()
    {
        var ad = new ZorInterstitialAd { client = AdBackends.Interstitial() };
        if (ad.client != null) ad.Subscribe(ad.client);
        ZorUtil.Log("GetZorInterstitialAd");
        return ad;
    }

    public void LoadInterstitial(string placementID)
    {
        ZorUtil.Log("LoadInterstitial");
        client?.LoadInterstitial(placementID);
    }

    /// <summary>Whether an ad of the placement is ready; false without a backend.</summary>
    public bool IsInterstitialAvailable(string placementID)
    {
        var available = client != null && client.IsInterstitialAvailable(placementID);
        ZorUtil.Log(string.Format("IsInterstitialAvailable:{0}", available));
        return available;
    }

    public void ShowInterstitial(string placementID)
    {
        ZorUtil.Log("ShowInterstitial");
        client?.ShowInterstitial(placementID);
    }

    public void DestroyInterstitial(string placementID)
    {
        ZorUtil.Log("DestroyInterstitial");
        client?.DestroyInterstitial(placementID);
    }

    private void Subscribe(IZorInterstitialAd c)
    {
        c.OnInterstitialLoadFailed += (n, s) =>
        {
            ZorUtil.LogError(Coded("OnInterstitialLoadFailed. code:{0}, msg:{1}", n, s));
            OnInterstitialLoadFailed?.Invoke(n, s);
        };
        c.OnInterstitialLoadSuccess += a =>
        {
            ZorUtil.Log("OnInterstitialLoadSuccess");
            OnInterstitialLoadSuccess?.Invoke(a);
        };
        c.OnInterstitialClick += () =>
        {
            ZorUtil.Log("OnInterstitialClick");
            OnInterstitialClick?.Invoke();
        };
        c.OnInterstitialImpression += () =>
        {
            ZorUtil.Log("OnInterstitialImpression");
            OnInterstitialImpression?.Invoke();
        };
        c.OnInterstitialError += (n, s) =>
        {
            ZorUtil.LogError(Coded("OnInterstitialError. code:{0}, msg:{1}", n, s));
            OnInterstitialError?.Invoke(n, s);
        };
        c.OnInterstitialClose += () =>
        {
            ZorUtil.Log("OnInterstitialClose");
            OnInterstitialClose?.Invoke();
        };
    }

    private static string Coded(string format, int code, string message) => string.Format(CultureInfo.InvariantCulture, format, code, message);
}
