using GameEngine;
using GameEngine.Native;

namespace ZorSDK.iOS;

/// <summary>
/// The calls into the native iOS ad plug-in: each looks up the plug-in's exported function and
/// makes a real cdecl call with native arguments (UTF-8 texts freed after the call, null as a zero
/// pointer, one-byte bools, pointer-sized handles). Without the plug-in in the process a call does
/// nothing and a query answers false or 0. Runs on the calling thread.
/// </summary>
internal static unsafe class IOSAdPlugin
{
    /// <summary>The plug-in library that exports the functions below.</summary>
    internal const string Library = "ZorAdsPlugin";

    /// <summary><c>void (const char* callbackName, void* function)</c>: registers one callback.</summary>
    internal const string RegisterCallback = "ZorAds_RegisterCallback";

    /// <summary>
    /// Registers callbacks under the names of their delegate types, each kept alive for the process.
    /// Without the plug-in a warning is logged and none of them will ever be called.
    /// </summary>
    internal static void Register(string what, params Delegate[] callbacks)
    {
        if (!NativeSymbols.TryGet(Library, RegisterCallback, out var fn))
        {
            EngineLog.Warning("The iOS ad plug-in is not available: no " + what + " callbacks will arrive.");
            return;
        }
        var register = (delegate* unmanaged[Cdecl]<nint, nint, void>)fn;
        foreach (var callback in callbacks)
        {
            var name = NativeStrings.ToUtf8(callback.GetType().Name);
            try { register(name, Utils.DelegateToPtr(callback)); }
            finally { NativeStrings.Free(name); }
        }
    }

    internal static void Call(string symbol)
    {
        if (Find(symbol, out var fn)) ((delegate* unmanaged[Cdecl]<void>)fn)();
    }

    internal static void Call(string symbol, int value)
    {
        if (Find(symbol, out var fn)) ((delegate* unmanaged[Cdecl]<int, void>)fn)(value);
    }

    internal static void Call(string symbol, bool flag)
    {
        if (Find(symbol, out var fn)) ((delegate* unmanaged[Cdecl]<byte, void>)fn)(flag ? (byte)1 : (byte)0);
    }

    internal static void Call(string symbol, nint handle)
    {
        if (Find(symbol, out var fn)) ((delegate* unmanaged[Cdecl]<nint, void>)fn)(handle);
    }

    internal static void Call(string symbol, string? text)
    {
        if (!Find(symbol, out var fn)) return;
        var s = NativeStrings.ToUtf8(text);
        try { ((delegate* unmanaged[Cdecl]<nint, void>)fn)(s); }
        finally { NativeStrings.Free(s); }
    }

    internal static void Call(string symbol, string? first, string? second)
    {
        if (!Find(symbol, out var fn)) return;
        var a = NativeStrings.ToUtf8(first);
        var b = NativeStrings.ToUtf8(second);
        try { ((delegate* unmanaged[Cdecl]<nint, nint, void>)fn)(a, b); }
        finally { NativeStrings.Free(a); NativeStrings.Free(b); }
    }

    /// <summary><c>void (handle, const char* placementId, int width, int height, int x, int y, int pos, int offsetX, int offsetY)</c>.</summary>
    internal static void Call(string symbol, nint handle, string? text, int width, int height, int x, int y, int pos, int offsetX, int offsetY)
    {
        if (!Find(symbol, out var fn)) return;
        var s = NativeStrings.ToUtf8(text);
        try { ((delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, int, int, int, void>)fn)(handle, s, width, height, x, y, pos, offsetX, offsetY); }
        finally { NativeStrings.Free(s); }
    }

    internal static bool Ask(string symbol) =>
        Find(symbol, out var fn) && ((delegate* unmanaged[Cdecl]<byte>)fn)() != 0;

    internal static bool Ask(string symbol, nint handle) =>
        Find(symbol, out var fn) && ((delegate* unmanaged[Cdecl]<nint, byte>)fn)(handle) != 0;

    internal static bool Ask(string symbol, string? text)
    {
        if (!Find(symbol, out var fn)) return false;
        var s = NativeStrings.ToUtf8(text);
        try { return ((delegate* unmanaged[Cdecl]<nint, byte>)fn)(s) != 0; }
        finally { NativeStrings.Free(s); }
    }

    internal static float AskFloat(string symbol, nint handle) =>
        Find(symbol, out var fn) ? ((delegate* unmanaged[Cdecl]<nint, float>)fn)(handle) : 0f;

    /// <summary>Whether the plug-in exports the operation.</summary>
    internal static bool Has(string symbol) => Find(symbol, out _);

    private static bool Find(string symbol, out nint fn) => NativeSymbols.TryGet(Library, "ZorAds_" + symbol, out fn);
}
