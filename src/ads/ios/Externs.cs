using System.Runtime.InteropServices;

namespace ZorSDK.iOS;

/// <summary>
/// The signatures of the plug-in-level functions that the iOS ad plug-in calls back: cdecl, UTF-8
/// texts (a null pointer arrives as null). The plug-in calls them on its own threads.
/// </summary>
public class Externs
{
    /// <summary>A paid impression, as the SDK's revenue JSON text.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void ZorAdRevenueListener([MarshalAs(UnmanagedType.LPUTF8Str)] string? adRevenueJson);

    /// <summary>The SDK finished initialising.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void ZorInitSuccessListener();

    /// <summary>The SDK failed to initialise, with its code and message.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void ZorInitFailedListener(int code, [MarshalAs(UnmanagedType.LPUTF8Str)] string? message);

    /// <summary>The consent flow was shown.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void ZorConsentShowSuccess();

    /// <summary>The consent flow failed, with its code and message.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void ZorConsentShowFailed(int code, [MarshalAs(UnmanagedType.LPUTF8Str)] string? message);
}
