namespace ZorSDK;

/// <summary>
/// A platform backend of <see cref="ZorBannerView"/>: one banner placement with its size and
/// position. Called on the main thread; events reach the facade on the main thread.
/// </summary>
public interface IZorBannerAd
{
    event ZorBannerEventNone OnAdImpression;
    event ZorBannerEventNone OnAdClick;
    event ZorBannerEventIntAndString OnAdError;
    event ZorBannerEventUlve OnAdLoaded;

    /// <summary>Loads a banner at the free position.</summary>
    void LoadAd();

    /// <summary>Loads a banner at its anchor; nothing for a banner without anchor.</summary>
    void LoadFixedBannerAd();

    /// <summary>Loads a banner from the SDK's cache.</summary>
    void LoadCachedBannerAd();

    /// <summary>Whether a banner of the placement is ready; false when the SDK is missing.</summary>
    bool IsBannerAdAvailable();

    /// <summary>Shows the banner.</summary>
    void ShowBannerAd();

    /// <summary>Hides the banner.</summary>
    void HideAd();

    /// <summary>The banner's vertical position in pixels, where the platform knows it; 0 otherwise.</summary>
    float GetBannerYPosInPixel();

    /// <summary>Reserves a test area at the bottom of the screen, where the platform has one.</summary>
    void AddTestAreaAtBottom();
}
