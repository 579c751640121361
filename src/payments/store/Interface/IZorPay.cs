using GameEngine;
using GameEngine.UI;

namespace ZorSDK.InAppPurchase.Interface;

/// <summary>
/// A platform backend of the store payment SDK. Codes are the store bridge's own: 0 is success,
/// any other value a failure code passed on unchanged. Each backend says on which thread its
/// callbacks run; absent callbacks mean the result is dropped.
/// </summary>
public interface IZorPay
{
    /// <summary>Starts the store SDK for the app id in the given mode (a <see cref="ZorPayMode"/> value).</summary>
    void Init(string jixAppId, int mode, Action<int, string>? callback);

    /// <summary>Hands the player's user id and the purchase listener to the store SDK.</summary>
    void InitIAP(string uid, Action<int, string>? callback, Action<long, string, PurchaseOrderInfo>? purchase_callback);

    /// <summary>Starts a purchase; the outcome arrives through the latest <see cref="InitIAP"/>'s purchase callback.</summary>
    void Purchase(string placementId, string developerExtra);

    /// <summary>Registers listeners of the material downloads.</summary>
    void SetDownloadListener(Action<int, int, double>? downloadingListener, Action<int, string, string>? downloadedListener);

    /// <summary>The local path of the placement's cached icon material, or none.</summary>
    string? GetIconAsset(string placementId);

    /// <summary>The local path of the placement's cached loading material, or none.</summary>
    string? GetLoadAsset(string placementId);

    /// <summary>Loads the cached icon material as a texture; none arrives through <paramref name="onGot"/> on failure.</summary>
    void GetIconTexture(string placementId, Action<Texture?>? onGot);

    /// <summary>Prepares the cached icon material in the video player; <paramref name="onLoaded"/> when it is ready.</summary>
    void GetIconVideo(string placementId, VideoPlayer videoPlayer, Action? onLoaded = null);

    /// <summary>Loads the cached loading material as a texture; none arrives through <paramref name="onGot"/> on failure.</summary>
    void GetLoadTexture(string placementId, Action<Texture?>? onGot);

    /// <summary>Prepares the cached loading material in the video player; <paramref name="onLoaded"/> when it is ready.</summary>
    void GetLoadVideo(string placementId, VideoPlayer videoPlayer, Action? onLoaded = null);

    /// <summary>Follows the placement's limited-time count-down.</summary>
    void MonitorForPlacement(string placementId, Action<long>? countingCallback, Action<int, string>? countErrorCallback);

    /// <summary>The JSON text of the placements of a group.</summary>
    string? GetPlacementInfos(string groupId);

    /// <summary>The JSON text of one placement (a <see cref="PlacementInfo"/>), or none.</summary>
    string? GetPlacementInfo(string placementId);

    /// <summary>Restores earlier purchases where the platform offers it.</summary>
    void Restore(Action<long, string, string>? restoreCallback);

    /// <summary>Turns automatic restoring on or off where the platform offers it.</summary>
    void SetAutoRestore(bool autoRestoreEnable);

    /// <summary>Reports that the placement was shown to the player.</summary>
    void ReportPlacementShow(string placementId);

    /// <summary>Reports that the placement's purchase was granted.</summary>
    void ReportPlacementGrantFinish(string placementId);
}
