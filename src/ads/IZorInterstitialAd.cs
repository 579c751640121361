namespace ZorSDK;

/// <summary>
/// A platform backend of <see cref="ZorInterstitialAd"/> (and the facade itself). Called on the main
/// thread; each backend documents the thread on which it raises each event.
/// </summary>
public interface IZorInterstitialAd
{
    event ZorInterstitialEventTwo OnInterstitialLoadFailed;
    event ZorInterstitialEventTwo OnInterstitialError;
    event ZorInterstitialEventNone OnInterstitialClick;
    event ZorInterstitialEventNone OnInterstitialImpression;
    event ZorInterstitialEventNone OnInterstitialClose;
    event ZorInterstitialEventOne OnInterstitialLoadSuccess;

    /// <summary>Asks the SDK to load an ad for the placement; the answer comes as an event.</summary>
    void LoadInterstitial(string placementID);

    /// <summary>Whether an ad of the placement is ready to show; false when the SDK is missing.</summary>
    bool IsInterstitialAvailable(string placementID);

    /// <summary>Shows an ad of the placement; its progress comes as events.</summary>
    void ShowInterstitial(string placementID);

    /// <summary>Releases the placement's ad, where the platform has such a call.</summary>
    void DestroyInterstitial(string placementID);
}
