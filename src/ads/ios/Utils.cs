using GameEngine.Native;

namespace ZorSDK.iOS;

/// <summary>Helpers of the iOS ad bridge.</summary>
public static class Utils
{
    /// <summary>
    /// The native function pointer of a callback, for the iOS ad plug-in. The delegate is kept alive
    /// for the process, so the plug-in may call the pointer at any time. Raises
    /// <see cref="ArgumentException"/> for a delegate type not declared cdecl.
    /// </summary>
    public static nint DelegateToPtr(Delegate callback) => NativeCallbacks.ToFunctionPointer(callback);
}
