using System.Runtime.InteropServices;
using System.Text.Json;
using GameEngine.Native;

namespace DeviceSim.iOS;

/// <summary>
/// The simulated iOS store plug-in. It exports its registration function
/// (<see cref="RegisterSymbol"/> of <see cref="LibraryName"/>: <c>void (const char* callbackName, void* function)</c>),
/// keeps the function pointers that the store backend registers there, and calls them from its own
/// native thread through real unmanaged calls (UTF-8 texts, null as a zero pointer, one-byte bools).
/// Each callback is raised on demand with the arguments a test or the game scripts; a callback that
/// was never registered is skipped. Thread-safe.
/// </summary>
public sealed class StorePluginSim : IDisposable
{
    public const string LibraryName = "ZorPayPlugin";
    public const string RegisterSymbol = "ZorPay_RegisterCallback";

    public const string StartSDKComplete = "StartSDKCompleteCallback";
    public const string StartIAPComplete = "StartIAPCompleteCallback";
    public const string Purchase = "PurchaseCallback";
    public const string Restore = "RestoreCallback";
    public const string AssetDownloading = "AssetDownloadingCallback";
    public const string AssetDownloaded = "AssetDownloadedCallback";
    public const string RemainCountingDown = "RemainCountingDown";
    public const string RemainCountFailure = "RemainCountFailure";
    public const string FetchIconAsset = "OnFetchIconAsset";
    public const string FetchLoadAsset = "OnFetchLoadAsset";

    /// <summary>The names of the ten callbacks, in the plug-in's order.</summary>
    public static readonly IReadOnlyList<string> CallbackNames =
    [
        StartSDKComplete, StartIAPComplete, Purchase, Restore, AssetDownloading,
        AssetDownloaded, RemainCountingDown, RemainCountFailure, FetchIconAsset, FetchLoadAsset,
    ];

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void RegisterCallbackFunction([MarshalAs(UnmanagedType.LPUTF8Str)] string? callbackName, nint function);

    private readonly SimulatedPlugin _plugin = new("ios-store-plugin");
    private readonly nint _registerFunction;

    private StorePluginSim()
    {
        _registerFunction = NativeCallbacks.ToFunctionPointer(new RegisterCallbackFunction(Register));
    }

    /// <summary>Puts a new plug-in into the process, replacing an earlier one, and gives it to script.</summary>
    public static StorePluginSim Install()
    {
        var sim = new StorePluginSim();
        NativeSymbols.Export(LibraryName, RegisterSymbol, sim._registerFunction);
        return sim;
    }

    /// <summary>The plug-in's native thread, on which every callback runs.</summary>
    public NativeThread Thread => _plugin.Thread;

    /// <summary>How many registrations arrived (every name counts each time).</summary>
    public int Registrations => Volatile.Read(ref _registrations);

    private int _registrations;
    private int _disposed;

    /// <summary>Whether a function is registered for the callback.</summary>
    public bool IsRegistered(string callback) => _plugin.GetCallback(callback) != 0;

    /// <summary>The pointer registered for the callback, or zero.</summary>
    public nint Pointer(string callback) => _plugin.GetCallback(callback);

    /// <summary>Raises <c>StartSDKCompleteCallback(isSuccess, placements, error)</c> on the plug-in's thread.</summary>
    public Task CompleteStartSDK(bool isSuccess, string? placements, string? error) =>
        _plugin.Raise(StartSDKComplete, fn => NativeCall.Invoke(fn, isSuccess, placements, error));

    /// <summary>Raises <c>StartIAPCompleteCallback(isSuccess, error)</c> on the plug-in's thread.</summary>
    public Task CompleteStartIAP(bool isSuccess, string? error) =>
        _plugin.Raise(StartIAPComplete, fn => NativeCall.Invoke(fn, isSuccess, error));

    /// <summary>Raises <c>PurchaseCallback(status, error, extra)</c> on the plug-in's thread.</summary>
    public Task ReportPurchase(long status, string? error, string? extra) =>
        _plugin.Raise(Purchase, fn => NativeCall.Invoke(fn, status, error, extra));

    /// <summary>Raises <c>RestoreCallback(status, userInfos, error)</c> on the plug-in's thread.</summary>
    public Task ReportRestore(long status, string? userInfos, string? error) =>
        _plugin.Raise(Restore, fn => NativeCall.Invoke(fn, status, userInfos, error));

    /// <summary>Raises <c>AssetDownloadingCallback(current, total, progress)</c> on the plug-in's thread.</summary>
    public Task ReportDownloading(long current, long total, double progress) =>
        _plugin.Raise(AssetDownloading, fn => NativeCall.Invoke(fn, current, total, progress));

    /// <summary>Raises <c>AssetDownloadedCallback(isSuccess, result, error)</c> on the plug-in's thread.</summary>
    public Task ReportDownloaded(bool isSuccess, string? result, string? error) =>
        _plugin.Raise(AssetDownloaded, fn => NativeCall.Invoke(fn, isSuccess, result, error));

    /// <summary>Raises <c>RemainCountingDown(remainSec)</c> on the plug-in's thread.</summary>
    public Task ReportCountingDown(float remainSec) =>
        _plugin.Raise(RemainCountingDown, fn => NativeCall.Invoke(fn, remainSec));

    /// <summary>Raises <c>RemainCountFailure(error)</c> on the plug-in's thread.</summary>
    public Task ReportCountFailure(string? error) =>
        _plugin.Raise(RemainCountFailure, fn => NativeCall.Invoke(fn, error));

    /// <summary>Raises <c>OnFetchIconAsset(mat)</c> on the plug-in's thread.</summary>
    public Task FetchIcon(string? mat) => _plugin.Raise(FetchIconAsset, fn => NativeCall.Invoke(fn, mat));

    /// <summary>Raises <c>OnFetchLoadAsset(mat)</c> on the plug-in's thread.</summary>
    public Task FetchLoad(string? mat) => _plugin.Raise(FetchLoadAsset, fn => NativeCall.Invoke(fn, mat));

    /// <summary>The plug-in's error text: the JSON record {"code":"&lt;code&gt;","msg":msg}.</summary>
    public static string ErrorText(int code, string? msg) =>
        JsonSerializer.Serialize(new Dictionary<string, string?>
        {
            ["code"] = code.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["msg"] = msg,
        }, RawText);

    // Non-ASCII stays unescaped, so the texts cross the native boundary as real UTF-8.
    private static readonly JsonSerializerOptions RawText = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Withdraws the registration function (unless a newer plug-in replaced it) and stops the thread after its queued calls; idempotent.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        NativeSymbols.Withdraw(LibraryName, RegisterSymbol, _registerFunction);
        _plugin.Dispose();
    }

    private void Register(string? callbackName, nint function)
    {
        if (callbackName == null) return;
        _plugin.SetCallback(callbackName, function);
        Interlocked.Increment(ref _registrations);
    }
}
