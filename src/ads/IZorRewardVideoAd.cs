namespace ZorSDK;

/// <summary>
/// A platform backend of <see cref="ZorRewardVideoAd"/>. Called on the main thread; each backend
/// documents the thread on which it raises each event.
/// </summary>
public interface IZorRewardVideoAd
{
    event ZorRewardVideoAdEventIntAndString OnLoadFailed;
    event ZorRewardVideoAdEventOneUlve OnLoadSuccess;
    event ZorRewardVideoAdEventNone OnRewardedVideoStart;
    event ZorRewardVideoAdEventNone OnRewardedVideoPlaying;
    event ZorRewardVideoAdEventNone OnRewardedVideoClose;
    event ZorRewardVideoAdEventNone OnRewardedVideoFinish;
    event ZorRewardVideoAdEventNone OnRewardedVideoClick;
    event ZorRewardVideoAdEventOneString OnRewardedVideoRewarded;
    event ZorRewardVideoAdEventIntAndString OnRewardedVideoError;

    /// <summary>Asks the SDK to load an ad for the placement; the answer comes as an event.</summary>
    void LoadRewardVideo(string id);

    /// <summary>Whether an ad of the placement is ready to show; false when the SDK is missing.</summary>
    bool IsRewardVideoAvailable(string id);

    /// <summary>Shows an ad of the placement; its progress comes as events.</summary>
    void ShowRewardVideo(string id);

    /// <summary>Releases the placement's ad, where the platform has such a call.</summary>
    void DestroyReward(string placementID);
}
