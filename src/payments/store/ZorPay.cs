using GameEngine;
using GameEngine.UI;
using ZorSDK.InAppPurchase.Android;
using ZorSDK.InAppPurchase.Interface;
using ZorSDK.InAppPurchase.IOS;
using ZorSDK.InAppPurchase.Standalone;

namespace ZorSDK.InAppPurchase;

/// <summary>
/// The one entry to the store payment SDK: forwards each call to the backend of the engine's
/// platform. Without a backend the forwarding operations do nothing and the queries return none.
/// Called on the main thread; errors of the backend reach the caller.
/// </summary>
public static class ZorPay
{
    private static readonly string SDK_VERSION = "20240528";
    private static IZorPay? client = CreateClient(AppInfo.Platform);

    /// <summary>
    /// Makes the backend of a platform, or none. Never throws: a backend that cannot be made
    /// (its native SDK missing) is logged as one error line and leaves the facade without a backend.
    /// </summary>
    internal static IZorPay? CreateClient(RuntimePlatform platform)
    {
        try
        {
            switch (platform)
            {
                case RuntimePlatform.Android:
                    return new AndroidZorPay();
                case RuntimePlatform.iOS:
                    return new IOSZorPay();
                case RuntimePlatform.Desktop:
                    return new StandaloneZorPay();
                default:
                    EngineLog.Warning($"ZorPay has no store backend on {platform}.");
                    return null;
            }
        }
        catch (Exception e)
        {
            EngineLog.Error($"ZorPay has no store backend: the {platform} backend could not be made: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>Replaces the backend (tests drive a backend of their choice through the facade).</summary>
    internal static void UseClient(IZorPay? backend) => client = backend;

    /// <summary>Turns automatic restoring on or off (ignored on Android).</summary>
    public static void SetAutoRestore(bool autoRestoreEnable) => client?.SetAutoRestore(autoRestoreEnable);

    /// <summary>
    /// Starts the Payments main-thread dispatcher (once), then the backend's SDK. Main thread only.
    /// The start-up result arrives later through <paramref name="callback"/> on the main thread.
    /// </summary>
    public static void InitSDK(string jixAppId, ZorPayMode mode, Action<int, string>? callback)
    {
        ThreadUtil.Init();
        client?.Init(jixAppId, (int)mode, callback);
    }

    /// <summary>Hands the user id and the purchase callback to the backend; see the backend for the threads.</summary>
    public static void InitIAP(string uid, Action<int, string>? callback, Action<long, string, PurchaseOrderInfo>? purchase_callback) =>
        client?.InitIAP(uid, callback, purchase_callback);

    /// <summary>Starts a purchase; the outcome arrives through the purchase callback of the latest <see cref="InitIAP"/>.</summary>
    public static void Purchase(string placementId, string developerExtra) => client?.Purchase(placementId, developerExtra);

    /// <summary>Registers listeners of the material downloads.</summary>
    public static void SetDownloadListener(Action<int, int, double>? downloadingListener, Action<int, string, string>? downloadedListener) =>
        client?.SetDownloadListener(downloadingListener, downloadedListener);

    /// <summary>The local path of the placement's cached icon material, or none.</summary>
    public static string? GetIconAsset(string placementId) => client?.GetIconAsset(placementId);

    /// <summary>The local path of the placement's cached loading material, or none.</summary>
    public static string? GetLoadAsset(string placementId) => client?.GetLoadAsset(placementId);

    /// <summary>Loads the cached icon material as a texture, handed to <paramref name="onGot"/> (none on failure).</summary>
    public static void GetIconTexture(string placementId, Action<Texture?>? onGot) => client?.GetIconTexture(placementId, onGot);

    /// <summary>Loads the cached loading material as a texture, handed to <paramref name="onGot"/> (none on failure).</summary>
    public static void GetLoadTexture(string placementId, Action<Texture?>? onGot) => client?.GetLoadTexture(placementId, onGot);

    /// <summary>Prepares the cached loading material in the video player.</summary>
    public static void GetLoadVideo(string placementId, VideoPlayer videoPlayer, Action? onLoaded = null) =>
        client?.GetLoadVideo(placementId, videoPlayer, onLoaded);

    /// <summary>Prepares the cached icon material in the video player.</summary>
    public static void GetIconVideo(string placementId, VideoPlayer videoPlayer, Action? onLoaded = null) =>
        client?.GetIconVideo(placementId, videoPlayer, onLoaded);

    /// <summary>Follows the placement's limited-time count-down.</summary>
    public static void MonitorForPlacement(string placementId, Action<long>? countingCallback, Action<int, string>? countErrorCallback) =>
        client?.MonitorForPlacement(placementId, countingCallback, countErrorCallback);

    /// <summary>The JSON text of the placements of a group, or none.</summary>
    public static string? GetPlacementInfos(string groupId) => client?.GetPlacementInfos(groupId);

    /// <summary>The JSON text of one placement, or none.</summary>
    public static string? GetPlacementInfo(string placementId) => client?.GetPlacementInfo(placementId);

    /// <summary>
    /// The price text multiplied by <paramref name="multiple"/> in the currency's own format
    /// (<see cref="PriceConvertor.ConvertMultiplePrice(string, string, double, PriceConvertor.ConvertType)"/>); uses no backend.
    /// </summary>
    public static string? ConvertMultiplePrice(string? currency, string? price, double multiple) =>
        PriceConvertor.ConvertMultiplePrice(currency, price, multiple, PriceConvertor.ConvertType.Multiple);

    /// <summary>Restores earlier purchases where the backend offers it.</summary>
    public static void Restore(Action<long, string, string>? restoreCallback) => client?.Restore(restoreCallback);

    /// <summary>Reports that the placement was shown.</summary>
    public static void ReportPlacementShow(string placementId) => client?.ReportPlacementShow(placementId);

    /// <summary>Reports that the placement's purchase was granted.</summary>
    public static void ReportPlacementGrantFinish(string placementId) => client?.ReportPlacementGrantFinish(placementId);

    /// <summary>The SDK's version text, without touching the backend.</summary>
    public static string GetVersion() => SDK_VERSION;
}
