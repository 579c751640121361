using GameEngine;
using GameEngine.UI;
using ZorSDK.InAppPurchase.Interface;

namespace ZorSDK.InAppPurchase.Standalone;

/// <summary>
/// The store backend of desktop builds, which have no store payment bridge: every operation writes
/// one line to the engine's information log (no tag, no switch) and does nothing else. No callback
/// is ever called and every query answers none. Main thread.
/// </summary>
public class StandaloneZorPay : IZorPay
{
    /// <summary>Logs the app id and the mode ("Debug" for 0, "Release" for any other value); the callback is never called.</summary>
    public void Init(string jixAppId, int mode, Action<int, string>? callback) =>
        EngineLog.Info("StandaloneZorPay Init appId:" + jixAppId + ",mode:" + (mode == 0 ? "Debug" : "Release"));

    /// <summary>Logs the user id; neither callback is ever called.</summary>
    public void InitIAP(string uid, Action<int, string>? callback, Action<long, string, PurchaseOrderInfo>? purchase_callback) =>
        EngineLog.Info("StandaloneZorPay InitIAP uid:" + uid);

    /// <summary>Logs the purchase; no outcome ever arrives.</summary>
    public void Purchase(string placementId, string developerExtra) =>
        EngineLog.Info("StandaloneZorPay Purchase placementId:" + placementId + ",developerExtra:" + developerExtra);

    /// <summary>Logs the call; the listeners are never called.</summary>
    public void SetDownloadListener(Action<int, int, double>? downloadingListener, Action<int, string, string>? downloadedListener) =>
        EngineLog.Info("StandaloneZorPay SetDownloadListener");

    /// <summary>Logs the query and answers none.</summary>
    public string? GetIconAsset(string placementId)
    {
        EngineLog.Info("StandaloneZorPay GetIconAsset placementId:" + placementId);
        return null;
    }

    /// <summary>Logs the query and answers none.</summary>
    public string? GetLoadAsset(string placementId)
    {
        EngineLog.Info("StandaloneZorPay GetLoadAsset placementId:" + placementId);
        return null;
    }

    /// <summary>Logs the call; <paramref name="onGot"/> is never called.</summary>
    public void GetIconTexture(string placementId, Action<Texture?>? onGot) =>
        EngineLog.Info("StandaloneZorPay GetIconTexture placementId:" + placementId);

    /// <summary>Logs the call; the video player is left alone and <paramref name="onLoaded"/> is never called.</summary>
    public void GetIconVideo(string placementId, VideoPlayer videoPlayer, Action? onLoaded = null) =>
        EngineLog.Info("StandaloneZorPay GetIconVideo placementId:" + placementId);

    /// <summary>Logs the call; <paramref name="onGot"/> is never called.</summary>
    public void GetLoadTexture(string placementId, Action<Texture?>? onGot) =>
        EngineLog.Info("StandaloneZorPay GetLoadTexture placementId:" + placementId);

    /// <summary>Logs the call; the video player is left alone and <paramref name="onLoaded"/> is never called.</summary>
    public void GetLoadVideo(string placementId, VideoPlayer videoPlayer, Action? onLoaded = null) =>
        EngineLog.Info("StandaloneZorPay GetLoadVideo placementId:" + placementId);

    /// <summary>Logs the call; no count-down ever arrives.</summary>
    public void MonitorForPlacement(string placementId, Action<long>? countingCallback, Action<int, string>? countErrorCallback) =>
        EngineLog.Info("StandaloneZorPay MonitorForPlacement placementId:" + placementId);

    /// <summary>Logs the query and answers none.</summary>
    public string? GetPlacementInfos(string groupId)
    {
        EngineLog.Info("StandaloneZorPay GetPlacementInfos groupId:" + groupId);
        return null;
    }

    /// <summary>Logs the query and answers none.</summary>
    public string? GetPlacementInfo(string placementId)
    {
        EngineLog.Info("StandaloneZorPay GetPlacementInfo placementId:" + placementId);
        return null;
    }

    /// <summary>Logs the call; <paramref name="restoreCallback"/> is never called.</summary>
    public void Restore(Action<long, string, string>? restoreCallback) => EngineLog.Info("StandaloneZorPay Restore");

    /// <summary>Logs the flag.</summary>
    public void SetAutoRestore(bool autoRestoreEnable) =>
        EngineLog.Info(string.Format("StandaloneZorPay SetAutoRestore autoRestoreEnable:{0}", autoRestoreEnable));

    /// <summary>Logs the report.</summary>
    public void ReportPlacementShow(string placementId) =>
        EngineLog.Info("StandaloneZorPay ReportPlacementShow placementId:" + placementId);

    /// <summary>Logs the report.</summary>
    public void ReportPlacementGrantFinish(string placementId) =>
        EngineLog.Info("StandaloneZorPay ReportPlacementGrantFinish placementId:" + placementId);
}
