using System.Globalization;
using GameEngine;
using GameEngine.Native;
using GameEngine.UI;
using ZorSDK.InAppPurchase.Interface;

namespace ZorSDK.InAppPurchase.IOS;

/// <summary>
/// The store backend for iOS, where the store bridge is a native plug-in that reports back by
/// calling this class's static entry points (the signatures of <see cref="IOSZorPayBridge"/>).
/// This backend holds the callback side: its operations log, keep callbacks or answer empty
/// results; the plug-in's results reach the kept callbacks on the main thread through the
/// Payments dispatcher, except the two material fetches, which run on the plug-in's thread.
/// No failure of an entry point ever reaches the plug-in: it is logged instead.
/// </summary>
public class IOSZorPay : IZorPay
{
    /// <summary>The plug-in library whose registration function receives the entry points.</summary>
    internal const string PluginLibrary = "ZorPayPlugin";

    /// <summary>The plug-in's <c>void (const char* callbackName, void* function)</c> registration function.</summary>
    internal const string RegisterSymbol = "ZorPay_RegisterCallback";

    private const string FailureText = "json deserialize failed. excepiton: ";

    private static Action<int, string>? initSDKcallback;
    private static Action<int, string>? initIAPcallback;
    private static Action<long, string, PurchaseOrderInfo>? purchaseCallback;
    private static Action<int, int, double>? downloadingCallback;
    private static Action<int, string, string>? downloadedCallback;
    private static Action<long>? countingCallback;
    private static Action<int, string>? countErrorCallback;
    private static volatile Action<string?>? iconAssetCallback;
    private static volatile Action<string?>? loadAssetCallback;

#pragma warning disable CS0414 // the plug-in's status codes and the client id, for the purchase side that this backend leaves out
    private static readonly long ZPIAP_Success = 10005;
    private static readonly long ZPIAP_Cancel = 20012;
    private static readonly long ZPIAP_Failed = 20010;
    private static readonly long ZPIAP_VerifyingFailed = 10004;
    private static readonly long ZPIAP_Occupied = 20011;
    private static readonly long ZPIAP_NotInit = 20001;

    private readonly Dictionary<string, string> d_load_asset = new();
    private readonly Dictionary<string, string> d_icon_asset = new();
    private readonly string? casClientId = null;
#pragma warning restore CS0414
    private static Action<long, string, string>? restoreCallback;
    private bool isAutoRestore;
    private readonly string? currentUid = null;

    // Held in static fields (and by NativeCallbacks) so the plug-in's pointers never dangle.
    private static readonly IOSZorPayBridge.StartSDKCompleteCallback StartSdkEntry = OnInitSDKCallback;
    private static readonly IOSZorPayBridge.StartIAPCompleteCallback StartIapEntry = OnInitIAPCallback;
    private static readonly IOSZorPayBridge.PurchaseCallback PurchaseEntry = PurchaseCallback;
    private static readonly IOSZorPayBridge.RestoreCallback RestoreEntry = RestoreCallback;
    private static readonly IOSZorPayBridge.AssetDownloadingCallback DownloadingEntry = AssetDownloadingCallback;
    private static readonly IOSZorPayBridge.AssetDownloadedCallback DownloadedEntry = AssetDownloadedCallback;
    private static readonly IOSZorPayBridge.RemainCountingDown CountingEntry = RemainCountingDown;
    private static readonly IOSZorPayBridge.RemainCountFailure CountFailureEntry = RemainCountFailure;
    private static readonly IOSZorPayBridge.OnFetchIconAsset IconEntry = OnFetchIconAsset;
    private static readonly IOSZorPayBridge.OnFetchLoadAsset LoadEntry = OnFetchLoadAsset;

    /// <summary>
    /// Turns automatic restoring on and registers the ten entry points with the iOS store plug-in.
    /// Without the plug-in in the process a warning is logged and no result will ever arrive.
    /// </summary>
    public IOSZorPay()
    {
        isAutoRestore = true;
        RegisterEntries();
    }

    private static unsafe void RegisterEntries()
    {
        if (!NativeSymbols.TryGet(PluginLibrary, RegisterSymbol, out var function))
        {
            EngineLog.Warning("The iOS store plug-in is not available: no store results will arrive.");
            return;
        }
        var register = (delegate* unmanaged[Cdecl]<nint, nint, void>)function;
        Delegate[] entries = [StartSdkEntry, StartIapEntry, PurchaseEntry, RestoreEntry, DownloadingEntry,
            DownloadedEntry, CountingEntry, CountFailureEntry, IconEntry, LoadEntry];
        foreach (var entry in entries)
        {
            var name = NativeStrings.ToUtf8(entry.GetType().Name);
            try { register(name, NativeCallbacks.ToFunctionPointer(entry)); }
            finally { NativeStrings.Free(name); }
        }
    }

    /// <summary>
    /// Logs "iOS InitSDK" and keeps <paramref name="callback"/> for the plug-in's start-up result,
    /// which arrives on the main thread.
    /// </summary>
    public void Init(string jixAppId, int mode, Action<int, string>? callback)
    {
        Debugger.Log("iOS InitSDK");
        initSDKcallback = callback;
    }

    /// <summary>
    /// Logs "iOS InitIAP" and keeps the callbacks: the plug-in's purchase-service start result
    /// arrives on the main thread. (Purchase results are not passed on by this backend.)
    /// </summary>
    public void InitIAP(string uid, Action<int, string>? callback, Action<long, string, PurchaseOrderInfo>? purchase_callback)
    {
        Debugger.Log("iOS InitIAP");
        initIAPcallback = callback;
        purchaseCallback = purchase_callback;
    }

    /// <summary>Logs the purchase request.</summary>
    public void Purchase(string placementId, string developerExtra) =>
        Debugger.Log("iOS Purchase placementId:" + placementId + ",currentUid:" + currentUid + ",developerExtra:" + developerExtra);

    /// <summary>Keeps the two listeners (replacing earlier ones); they are called on the main thread.</summary>
    public void SetDownloadListener(Action<int, int, double>? downloadingListener, Action<int, string, string>? downloadedListener)
    {
        downloadingCallback = downloadingListener;
        downloadedCallback = downloadedListener;
    }

    /// <summary>None: this backend holds no material paths.</summary>
    public string? GetIconAsset(string placementId) => null;

    /// <summary>None: this backend holds no material paths.</summary>
    public string? GetLoadAsset(string placementId) => null;

    /// <summary>Without a cached icon (always here) calls <paramref name="onGot"/>(none) inside the call.</summary>
    public void GetIconTexture(string placementId, Action<Texture?>? onGot) => StoreMaterials.LoadTexture(GetIconAsset(placementId), onGot);

    /// <summary>Without a cached icon (always here) calls <paramref name="onLoaded"/> inside the call.</summary>
    public void GetIconVideo(string placementId, VideoPlayer videoPlayer, Action? onLoaded = null) =>
        StoreMaterials.LoadVideo(GetIconAsset(placementId), videoPlayer, onLoaded);

    /// <summary>Without a cached loading material (always here) calls <paramref name="onGot"/>(none) inside the call.</summary>
    public void GetLoadTexture(string placementId, Action<Texture?>? onGot) => StoreMaterials.LoadTexture(GetLoadAsset(placementId), onGot);

    /// <summary>Without a cached loading material (always here) calls <paramref name="onLoaded"/> inside the call.</summary>
    public void GetLoadVideo(string placementId, VideoPlayer videoPlayer, Action? onLoaded = null) =>
        StoreMaterials.LoadVideo(GetLoadAsset(placementId), videoPlayer, onLoaded);

    /// <summary>Keeps the two count-down callbacks (replacing earlier ones); they are called on the main thread.</summary>
    public void MonitorForPlacement(string placementId, Action<long>? countingCallback, Action<int, string>? countErrorCallback)
    {
        IOSZorPay.countingCallback = countingCallback;
        IOSZorPay.countErrorCallback = countErrorCallback;
    }

    /// <summary>The empty text.</summary>
    public string? GetPlacementInfos(string groupId) => "";

    /// <summary>The empty text.</summary>
    public string? GetPlacementInfo(string placementId) => "";

    /// <summary>Logs "iOS Restore" and keeps <paramref name="restoreCallback"/> for the plug-in's result, called on the main thread.</summary>
    public void Restore(Action<long, string, string>? restoreCallback)
    {
        Debugger.Log("iOS Restore");
        IOSZorPay.restoreCallback = restoreCallback;
    }

    /// <summary>Records the flag.</summary>
    public void SetAutoRestore(bool autoRestoreEnable) => isAutoRestore = autoRestoreEnable;

    /// <summary>Nothing.</summary>
    public void ReportPlacementShow(string placementId)
    {
    }

    /// <summary>Nothing.</summary>
    public void ReportPlacementGrantFinish(string placementId)
    {
    }

    /// <summary>Whether automatic restoring is on.</summary>
    internal bool IsAutoRestore => isAutoRestore;

    /// <summary>Empties every callback slot (tests: the slots are shared by the process).</summary>
    internal static void ResetCallbacks()
    {
        initSDKcallback = null;
        initIAPcallback = null;
        purchaseCallback = null;
        downloadingCallback = null;
        downloadedCallback = null;
        countingCallback = null;
        countErrorCallback = null;
        iconAssetCallback = null;
        loadAssetCallback = null;
        restoreCallback = null;
    }

    /// <summary>Fills the two material fetch slots, which nothing in the store fills (tests).</summary>
    internal static void UseFetchCallbacks(Action<string?>? icon, Action<string?>? load)
    {
        iconAssetCallback = icon;
        loadAssetCallback = load;
    }

    // ---- entry points, called by the plug-in on its own threads ----

    private static void OnInitSDKCallback(bool isSuccess, string? placements, string? error) =>
        Post(nameof(OnInitSDKCallback), () =>
        {
            Debugger.Log(Format("iOS InitSDK callback. succ:{0}\npl:{1}\nerr:{2}", isSuccess, placements, error));
            var (code, msg) = StartResult(isSuccess, error);
            initSDKcallback?.Invoke(code, msg!);
        });

    private static void OnInitIAPCallback(bool isSuccess, string? error) =>
        Post(nameof(OnInitIAPCallback), () =>
        {
            Debugger.Log(Format("iOS InitIAP callback. succ:{0}\nerr:{1}", isSuccess, error));
            var (code, msg) = StartResult(isSuccess, error);
            initIAPcallback?.Invoke(code, msg!);
        });

    private static void AssetDownloadingCallback(long curTaskNum, long totalTaskCount, double progress) =>
        Post(nameof(AssetDownloadingCallback), () =>
        {
            Debugger.Log(Format("iOS downloading callback. curTaskNum:{0}, totalTaskCount:{1}, progress:{2}", curTaskNum, totalTaskCount, progress));
            downloadingCallback?.Invoke(unchecked((int)curTaskNum), unchecked((int)totalTaskCount), progress);
        });

    private static void AssetDownloadedCallback(bool isSuccess, string? result, string? error) =>
        Post(nameof(AssetDownloadedCallback), () =>
        {
            Debugger.Log(Format("iOS asset downloaded. succ:{0}, result:{1}, error:{2}", isSuccess, result, error));
            int code;
            string? msg;
            try
            {
                (code, msg) = StartResult(isSuccess, error, fallBack: false);
            }
            catch (Exception e)
            {
                downloadedCallback?.Invoke(-1, FailureText + e.Message, "");
                return;
            }
            downloadedCallback?.Invoke(code, msg!, result!);
        });

    private static void RemainCountingDown(float remainSec) =>
        Post(nameof(RemainCountingDown), () =>
        {
            Debugger.Log(Format("iOS RemainCountingDown. remainSec:{0}", remainSec));
            countingCallback?.Invoke(TruncateSeconds(remainSec));
        });

    private static void RemainCountFailure(string? error) =>
        Post(nameof(RemainCountFailure), () =>
        {
            Debugger.Log("iOS RemainCountFailure. error:" + error);
            int code;
            string? msg;
            try
            {
                var record = ReadError(error);
                code = record.IntCode();
                msg = record.msg;
            }
            catch (Exception e)
            {
                code = -1;
                msg = FailureText + e.Message;
            }
            countErrorCallback?.Invoke(code, msg!);
        });

    private static void RestoreCallback(long status, string? userInfos, string? error) =>
        Post(nameof(RestoreCallback), () =>
        {
            Debugger.Log(Format("iOS Restore callback. status:{0}\nuserInfos:{1}\nerr:{2}", status, userInfos, error));
            string? msg;
            try
            {
                // A restore that reports no error at all has nothing to read: its status and users stand.
                msg = string.IsNullOrEmpty(error) ? "" : ReadError(error).msg;
            }
            catch (Exception e)
            {
                restoreCallback?.Invoke(-1, "", FailureText + e.Message);
                return;
            }
            restoreCallback?.Invoke(status, userInfos!, msg!);
        });

    private static void OnFetchIconAsset(string? mat) =>
        NativeEntry.Run(nameof(OnFetchIconAsset), () =>
        {
            Debugger.Log("iOS OnFetchIconAsset. mat:" + mat);
            iconAssetCallback?.Invoke(mat);
        });

    private static void OnFetchLoadAsset(string? mat) =>
        NativeEntry.Run(nameof(OnFetchLoadAsset), () =>
        {
            Debugger.Log("iOS OnFetchLoadAsset. mat:" + mat);
            loadAssetCallback?.Invoke(mat);
        });

    private static void PurchaseCallback(long status, string? error, string? extra)
    {
    }

    // ---- helpers ----

    // The entry only captures its arguments; everything else happens on the main thread.
    private static void Post(string entry, Action action) =>
        NativeEntry.Run(entry, () => ThreadUtil.RunOnMainThread(action));

    /// <summary>
    /// The code and message of a start-up style result: 0 on success, else the error record's code;
    /// the record's message. Success with no error text at all is (0, ""). With
    /// <paramref name="fallBack"/> an unreadable text gives (-1, failure text); without, it raises.
    /// </summary>
    private static (int Code, string? Msg) StartResult(bool isSuccess, string? error, bool fallBack = true)
    {
        if (isSuccess && string.IsNullOrEmpty(error)) return (0, "");
        try
        {
            var record = ReadError(error);
            return isSuccess ? (0, record.msg) : (record.IntCode(), record.msg);
        }
        catch (Exception e) when (fallBack)
        {
            return (-1, FailureText + e.Message);
        }
    }

    private static NSErrorClass ReadError(string? error) =>
        JsonUtility.FromJson<NSErrorClass>(error ?? "") ?? throw new FormatException("The error text holds no error record.");

    /// <summary>Whole seconds toward zero, saturating at the 32-bit limits (infinity included); NaN gives 0.</summary>
    internal static long TruncateSeconds(float remainSec)
    {
        if (float.IsNaN(remainSec)) return 0;
        if (remainSec >= 2147483648f) return int.MaxValue;
        if (remainSec <= -2147483648f) return int.MinValue;
        return (int)remainSec;
    }

    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>
    /// The plug-in's purchase text turned into a <see cref="CommonResponse"/> JSON text; the empty
    /// text (and a log line) when it cannot be read.
    /// </summary>
    private static string ParseResponse(string extra)
    {
        try
        {
            var response = JsonUtility.FromJson<NSPurchaseResponse>(extra) ?? throw new FormatException("The purchase text holds no record.");
            var common = new CommonResponse
            {
                placementId = response.PlacementID,
                orderNum = response.OrderNumber,
                productId = response.ProductID,
                productName = response.ProductName,
                developerExtra = (response.UserInfo ?? throw new FormatException("The purchase text holds no UserInfo.")).developerExtra,
            };
            return JsonUtility.ToJson(common);
        }
        catch (Exception e)
        {
            Debugger.Log(Format("response parse error:{0}", e));
            return "";
        }
    }

    private static void FillPlacementInfo(string placementId, PurchaseOrderInfo purchaseOrderInfo)
    {
    }

    /// <summary>The plug-in's purchase text.</summary>
    [Serializable]
    public class NSPurchaseResponse
    {
        public string? OrderNumber;
        public string? PlacementID;
        public string? ProductID;
        public string? ProductName;
        public NSPurchaseInfo? UserInfo;
    }

    /// <summary>The purchase's user information inside <see cref="NSPurchaseResponse"/>.</summary>
    [Serializable]
    public class NSPurchaseInfo
    {
        public string? developerExtra;
        public string? productId;
    }

    /// <summary>A purchase result in the shape the store side shares across platforms.</summary>
    [Serializable]
    public class CommonResponse
    {
        public string? placementId;
        public string? orderNum;
        public string? productId;
        public string? productName;
        public string? developerExtra;
    }
}
