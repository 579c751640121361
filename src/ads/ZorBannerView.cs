using System.Globalization;

namespace ZorSDK;

/// <summary>
/// A banner placement on screen: made with a free position or an anchor, forwarding load, show and
/// hide to the platform backend and re-raising its events after a log line. Operations run on the
/// main thread. Events reach the game on the main thread with the Android backend, on the plug-in's
/// thread with the iOS one. Without a backend the operations only log and nothing is available.
/// </summary>
public class ZorBannerView
{
    private readonly IZorBannerAd? client;

    /// <summary>A banner at position x, y (no anchor).</summary>
    public ZorBannerView(string adUnitID, AdSize size, int x, int y)
    {
        client = AdBackends.Banner(adUnitID, size, x, y);
        Subscribe();
        ZorUtil.Log("ZorBannerView Constructor 1");
    }

    /// <summary>A banner at an anchor (<see cref="ZorBannerPosition"/>) with offsets.</summary>
    public ZorBannerView(string adUnitID, AdSize size, int bannerPos, int offsetX, int offsetY)
    {
        client = AdBackends.Banner(adUnitID, size, bannerPos, offsetX, offsetY);
        Subscribe();
        ZorUtil.Log("ZorBannerView Constructor 2");
    }

    public event ZorBannerEventNone? OnAdImpression;
    public event ZorBannerEventNone? OnAdClick;
    public event ZorBannerEventIntAndString? OnAdError;
    public event ZorBannerEventUlve? OnAdLoaded;

    public void LoadAd()
    {
        ZorUtil.Log("Banner LoadAd");
        client?.LoadAd();
    }

    /// <summary>Loads at the anchor; the backend sends nothing for a banner made without one.</summary>
    public void LoadFixedBannerAd()
    {
        ZorUtil.Log("Banner LoadFixedBannerAd");
        client?.LoadFixedBannerAd();
    }

    public void LoadCachedBannerAd()
    {
        ZorUtil.Log("Banner LoadCachedBannerAd");
        client?.LoadCachedBannerAd();
    }

    /// <summary>Whether a banner of the placement is ready; false without a backend.</summary>
    public bool IsBannerAdAvailable()
    {
        var available = client != null && client.IsBannerAdAvailable();
        ZorUtil.Log(string.Format("Banner IsBannerAdAvailable:{0}", available));
        return available;
    }

    public void ShowBannerAd()
    {
        ZorUtil.Log("Banner ShowBannerAd");
        client?.ShowBannerAd();
    }

    public void HideAd()
    {
        ZorUtil.Log("Banner HideAd");
        client?.HideAd();
    }

    /// <summary>The backend's answer; 0 without a backend (and always 0 on Android).</summary>
    public float GetBannerYPosInPixel()
    {
        var y = client?.GetBannerYPosInPixel() ?? 0f;
        ZorUtil.Log(string.Format("Banner GetBannerYPosInPixel:{0}", y));
        return y;
    }

    public void AddTestAreaAtBottom()
    {
        ZorUtil.Log("Banner AddTestAreaAtBottom");
        client?.AddTestAreaAtBottom();
    }

    private void Subscribe()
    {
        if (client == null) return;
        client.OnAdClick += () =>
        {
            ZorUtil.Log("Banner OnAdClick");
            OnAdClick?.Invoke();
        };
        client.OnAdError += (code, message) =>
        {
            ZorUtil.LogError(string.Format(CultureInfo.InvariantCulture, "Banner OnAdError. code:{0}, msg:{1}", code, message));
            OnAdError?.Invoke(code, message);
        };
        client.OnAdImpression += () =>
        {
            ZorUtil.Log("Banner OnAdImpression");
            OnAdImpression?.Invoke();
        };
        client.OnAdLoaded += banner =>
        {
            ZorUtil.Log("Banner OnAdLoaded");
            OnAdLoaded?.Invoke(banner);
        };
    }
}
