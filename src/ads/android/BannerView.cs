namespace ZorSDK.Android;

/// <summary>
/// The Android banner backend: one placement with its size and either a free position or an anchor
/// with offsets. Operations run on the main thread; every load or show hands the SDK a new listener
/// bound to this object, through which the SDK reads the placement back and reports. All events are
/// raised on the main thread. Without the Java plug-in every call stops at the bridge's guard.
/// </summary>
public class BannerView : IZorBannerAd
{
    private readonly string adID;
    private readonly AdSize? size;
    private readonly int x;
    private readonly int y;
    private readonly int offsetX;
    private readonly int offsetY;
    private readonly int bannerPos = -1;

    /// <summary>A banner at a free position; no anchor (-1) and no offsets.</summary>
    public BannerView(string adUnitID, AdSize size, int x, int y)
    {
        adID = adUnitID;
        this.size = size;
        this.x = x;
        this.y = y;
    }

    /// <summary>A banner at an anchor (<see cref="ZorBannerPosition"/>) with offsets; x and y stay 0.</summary>
    public BannerView(string adUnitID, AdSize size, int bannerPos, int offsetX, int offsetY)
    {
        adID = adUnitID;
        this.size = size;
        this.bannerPos = bannerPos;
        this.offsetX = offsetX;
        this.offsetY = offsetY;
    }

    public event ZorBannerEventNone? OnAdImpression;
    public event ZorBannerEventNone? OnAdClick;
    public event ZorBannerEventIntAndString? OnAdError;
    public event ZorBannerEventUlve? OnAdLoaded;

    public string getBannerID() => adID;
    public int getPoX() => x;
    public int getPoY() => y;
    public int getBannerPos() => bannerPos;
    public int getOffsetX() => offsetX;
    public int getOffsetY() => offsetY;

    /// <summary>The size's width as given (-2 for <see cref="AdSize.SMART_BANNER"/>); 0 without a size.</summary>
    public int getSizeWidth() => size?.Width ?? 0;

    /// <summary>The size's height as given (-1 for <see cref="AdSize.SMART_BANNER"/>); 0 without a size.</summary>
    public int getSizeHeight() => size?.Height ?? 0;

    public void LoadAd() => ZorLanSDKQuiloPlugin.GetInstance().LoadBannerAD(new ZorAdBannerListenerProxy(this));

    /// <summary>Loads at the anchor; a banner without anchor sends nothing.</summary>
    public void LoadFixedBannerAd()
    {
        if (bannerPos == -1) return;
        ZorLanSDKQuiloPlugin.GetInstance().LoadFixedBannerAD(new ZorAdBannerListenerProxy(this));
    }

    public void LoadCachedBannerAd() => ZorLanSDKQuiloPlugin.GetInstance().LoadCachedBannerAd(new ZorAdBannerListenerProxy(this));

    public bool IsBannerAdAvailable() => ZorLanSDKQuiloPlugin.GetInstance().IsBannerAdAvailable(adID);

    public void ShowBannerAd() => ZorLanSDKQuiloPlugin.GetInstance().ShowBannerAd(new ZorAdBannerListenerProxy(this));

    public void HideAd() => ZorLanSDKQuiloPlugin.GetInstance().HideBannerAD(adID);

    /// <summary>Always 0: the SDK lays the banner out and does not report its position.</summary>
    public float GetBannerYPosInPixel() => 0.0f;

    /// <summary>Does nothing on Android.</summary>
    public void AddTestAreaAtBottom()
    {
    }

    // Raisers, called by the listener proxy on the main thread.
    public void onAdLoaded(UlveBanner? banner) => OnAdLoaded?.Invoke(banner);
    public void onAdError(int code, string message) => OnAdError?.Invoke(code, message);
    public void onAdImpression() => OnAdImpression?.Invoke();
    public void onAdClick() => OnAdClick?.Invoke();
}
