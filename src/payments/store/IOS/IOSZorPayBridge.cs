using System.Runtime.InteropServices;

namespace ZorSDK.InAppPurchase.IOS;

/// <summary>
/// The signatures of the functions that the iOS store plug-in calls back: cdecl, UTF-8 texts (a
/// null text arrives as null), one-byte bools. The plug-in calls them on its own threads.
/// </summary>
public class IOSZorPayBridge
{
    /// <summary>The SDK start-up finished; <paramref name="error"/> is an <see cref="NSErrorClass"/> JSON text.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void StartSDKCompleteCallback([MarshalAs(UnmanagedType.U1)] bool isSuccess,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string? placements, [MarshalAs(UnmanagedType.LPUTF8Str)] string? error);

    /// <summary>The purchase service start finished.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void StartIAPCompleteCallback([MarshalAs(UnmanagedType.U1)] bool isSuccess,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string? error);

    /// <summary>A purchase finished with the plug-in's status, error and purchase text.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void PurchaseCallback(long status,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string? error, [MarshalAs(UnmanagedType.LPUTF8Str)] string? extra);

    /// <summary>A restore finished.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void RestoreCallback(long status,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string? userInfos, [MarshalAs(UnmanagedType.LPUTF8Str)] string? error);

    /// <summary>Progress of the material downloads.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void AssetDownloadingCallback(long curTaskNum, long totalTaskCount, double progress);

    /// <summary>The material downloads ended.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void AssetDownloadedCallback([MarshalAs(UnmanagedType.U1)] bool isSuccess,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string? result, [MarshalAs(UnmanagedType.LPUTF8Str)] string? error);

    /// <summary>Seconds left of a placement's count-down.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void RemainCountingDown(float remainSec);

    /// <summary>A count-down failed.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void RemainCountFailure([MarshalAs(UnmanagedType.LPUTF8Str)] string? error);

    /// <summary>An icon material was fetched.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void OnFetchIconAsset([MarshalAs(UnmanagedType.LPUTF8Str)] string? mat);

    /// <summary>A loading material was fetched.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void OnFetchLoadAsset([MarshalAs(UnmanagedType.LPUTF8Str)] string? mat);
}
