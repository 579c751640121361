namespace ZorSDK;

/// <summary>
/// A platform backend of <see cref="ZorRewardedInterstitialAd"/>. Called on the main thread; each backend
/// documents the thread on which it raises each event.
/// </summary>
public interface IZorRewardedInterstitialAd
{
    event ZorRewardedInterstitialAdEventIntAndString OnLoadFailed;
    event ZorRewardedInterstitialAdEventOneUlve OnLoadSuccess;
    event ZorRewardedInterstitialAdEventNone OnRewardedInterstitialStart;
    event ZorRewardedInterstitialAdEventNone OnRewardedInterstitialPlaying;
    event ZorRewardedInterstitialAdEventNone OnRewardedInterstitialClose;
    event ZorRewardedInterstitialAdEventNone OnRewardedInterstitialFinish;
    event ZorRewardedInterstitialAdEventNone OnRewardedInterstitialClick;
    event ZorRewardedInterstitialAdEventOneString OnRewardedInterstitialRewarded;
    event ZorRewardedInterstitialAdEventIntAndString OnRewardedInterstitialError;

    /// <summary>Asks the SDK to load an ad for the placement; the answer comes as an event.</summary>
    void LoadRewardedInterstitial(string id);

    /// <summary>Whether an ad of the placement is ready to show; false when the SDK is missing.</summary>
    bool IsRewardedInterstitialAvailable(string id);

    /// <summary>Shows an ad of the placement; its progress comes as events.</summary>
    void ShowRewardedInterstitial(string id);

    /// <summary>Releases the placement's ad, where the platform has such a call.</summary>
    void DestroyRewardedInterstitial(string placementID);
}
