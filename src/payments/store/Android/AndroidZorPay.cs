using GameEngine;
using GameEngine.Java;
using GameEngine.UI;
using ZorSDK.InAppPurchase.Interface;

namespace ZorSDK.InAppPurchase.Android;

/// <summary>
/// The store backend over the Android store payment bridge (Java class
/// com.pask.proj_android_bridge.PaySDKBridge). Called on the main thread. The bridge's results
/// arrive through listener proxies on its own threads and reach the callbacks on the main thread
/// through the Payments dispatcher; the exceptions name the ones that run on the calling thread.
/// When the bridge gives no object, the Java calls are skipped: queries answer none, <see cref="Init"/>
/// and <see cref="InitIAP"/> answer -1.
/// </summary>
public class AndroidZorPay : IZorPay
{
    internal const string BridgeClassName = "com.pask.proj_android_bridge.PaySDKBridge";
    internal const string NoBridgeMessage = "The store payment bridge is not available.";

    private const int IconMaterial = 0;
    private const int LoadMaterial = 1;

    private readonly JavaObject? PaySDKBridgeInstance;
    private PayResultListener? payResultListener;

    /// <summary>
    /// Obtains the bridge object. Throws the Java bridge's <see cref="JavaException"/> when the
    /// bridge class or its getInstance is missing (a device without the store SDK).
    /// </summary>
    public AndroidZorPay()
    {
        using var bridgeClass = new JavaClass(BridgeClassName);
        PaySDKBridgeInstance = bridgeClass.CallStatic<JavaObject>("getInstance");
    }

    /// <summary>
    /// Starts the store SDK: debug and sandbox mode for <see cref="ZorPayMode.Debug"/>, then initSDK.
    /// The result reaches <paramref name="callback"/> on the main thread through the Payments
    /// dispatcher: (0, "success") or the bridge's code and message; (-1, a message) without a bridge.
    /// </summary>
    public void Init(string jixAppId, int mode, Action<int, string>? callback)
    {
        Debugger.Log("Android Init");
        var bridge = PaySDKBridgeInstance;
        if (bridge == null)
        {
            if (callback != null) ThreadUtil.RunOnMainThread(() => callback(-1, NoBridgeMessage));
            return;
        }
        var debug = mode == (int)ZorPayMode.Debug;
        bridge.Call("setDebug", debug);
        bridge.Call("setSandboxMode", debug);
        bridge.Call("initSDK", jixAppId, new InitListener(callback));
    }

    /// <summary>
    /// Hands the user id and a new purchase listener to the bridge, then calls
    /// <paramref name="callback"/>(0, "Success") on the calling thread before returning
    /// ((-1, a message) without a bridge). Purchase results reach <paramref name="purchase_callback"/>
    /// on the main thread.
    /// </summary>
    public void InitIAP(string uid, Action<int, string>? callback, Action<long, string, PurchaseOrderInfo>? purchase_callback)
    {
        payResultListener = new PayResultListener(purchase_callback);
        var bridge = PaySDKBridgeInstance;
        if (bridge == null)
        {
            callback?.Invoke(-1, NoBridgeMessage);
            return;
        }
        bridge.Call("initIAP", uid, payResultListener);
        callback?.Invoke(0, "Success");
    }

    /// <summary>Starts a purchase; the outcome arrives through the purchase listener of the latest <see cref="InitIAP"/>.</summary>
    public void Purchase(string placementId, string developerExtra) =>
        PaySDKBridgeInstance?.Call("startPay", placementId, developerExtra);

    /// <summary>
    /// Adds one more material download listener to the bridge (earlier ones stay). Progress and the
    /// end of the downloads reach the listeners on the main thread.
    /// </summary>
    public void SetDownloadListener(Action<int, int, double>? downloadingListener, Action<int, string, string>? downloadedListener)
    {
        var listener = new MaterialDownloadListener(
            (current, total, progress) => downloadingListener?.Invoke((int)current, (int)total, progress),
            downloadedListener);
        PaySDKBridgeInstance?.Call("addMaterialDownloadListener", listener);
    }

    /// <summary>The local path of the placement's cached icon material, or none.</summary>
    public string? GetIconAsset(string placementId) => CachedPath(placementId, IconMaterial);

    /// <summary>The local path of the placement's cached loading material, or none.</summary>
    public string? GetLoadAsset(string placementId) => CachedPath(placementId, LoadMaterial);

    /// <summary>
    /// Loads the cached icon material into a texture and hands it to <paramref name="onGot"/> on the
    /// main thread; without a cached icon <paramref name="onGot"/>(none) runs inside the call, and a
    /// failed load hands none.
    /// </summary>
    public void GetIconTexture(string placementId, Action<Texture?>? onGot) => StoreMaterials.LoadTexture(GetIconAsset(placementId), onGot);

    /// <summary>
    /// Prepares the cached icon material in <paramref name="videoPlayer"/>; <paramref name="onLoaded"/>
    /// runs on the main thread when the player completes a preparation (its handler stays subscribed),
    /// or inside the call without a cached icon.
    /// </summary>
    public void GetIconVideo(string placementId, VideoPlayer videoPlayer, Action? onLoaded = null) =>
        StoreMaterials.LoadVideo(GetIconAsset(placementId), videoPlayer, onLoaded);

    /// <summary>As <see cref="GetIconTexture"/>, for the loading material.</summary>
    public void GetLoadTexture(string placementId, Action<Texture?>? onGot) => StoreMaterials.LoadTexture(GetLoadAsset(placementId), onGot);

    /// <summary>As <see cref="GetIconVideo"/>, for the loading material.</summary>
    public void GetLoadVideo(string placementId, VideoPlayer videoPlayer, Action? onLoaded = null) =>
        StoreMaterials.LoadVideo(GetLoadAsset(placementId), videoPlayer, onLoaded);

    /// <summary>Follows the placement's count-down; the seconds left or an error reach the callbacks on the main thread.</summary>
    public void MonitorForPlacement(string placementId, Action<long>? countingCallback, Action<int, string>? countErrorCallback) =>
        PaySDKBridgeInstance?.Call("monitorProductLimitStatus", placementId, new ProductLimitListener(countingCallback, countErrorCallback));

    /// <summary>The bridge's JSON text of the group's placements, or none.</summary>
    public string? GetPlacementInfos(string groupId) => PaySDKBridgeInstance?.Call<string>("getPlacementInfos", groupId);

    /// <summary>The bridge's JSON text of the placement, or none.</summary>
    public string? GetPlacementInfo(string placementId) => PaySDKBridgeInstance?.Call<string>("getPlacementInfo", placementId);

    /// <summary>Not offered on Android: a log line; <paramref name="restoreCallback"/> is never called.</summary>
    public void Restore(Action<long, string, string>? restoreCallback) => Debugger.Log("Android not support restore");

    /// <summary>Not offered on Android: a log line only.</summary>
    public void SetAutoRestore(bool autoRestoreEnable) => Debugger.Log("Android not support setAutoRestore");

    /// <summary>Reports to the bridge that the placement was shown.</summary>
    public void ReportPlacementShow(string placementId)
    {
        Debugger.Log("ReportPlacementShow:" + placementId);
        PaySDKBridgeInstance?.Call("ReportPlacementShow", placementId);
    }

    /// <summary>Reports to the bridge that the placement's purchase was granted.</summary>
    public void ReportPlacementGrantFinish(string placementId)
    {
        Debugger.Log("ReportPlacementGrantFinish:" + placementId);
        PaySDKBridgeInstance?.Call("ReportPlacementGrantFinish", placementId);
    }

    /// <summary>Switches the bridge's test flag.</summary>
    public void SetTest(bool isTest) => PaySDKBridgeInstance?.Call("setTest", isTest);

    /// <summary>Whether the bridge reports itself started; false without a bridge.</summary>
    public bool IsInit() => PaySDKBridgeInstance?.Call<bool>("isInit") ?? false;

    private string? CachedPath(string placementId, int kind)
    {
        var bridge = PaySDKBridgeInstance;
        if (bridge == null) return null;
        using var material = bridge.Call<JavaObject>("getCachedMaterial", placementId, kind);
        return material?.Call<string>("getCachedPath");
    }
}
