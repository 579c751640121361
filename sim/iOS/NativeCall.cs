using GameEngine.Native;

namespace DeviceSim.iOS;

/// <summary>
/// Calls a registered callback pointer the way a native plug-in does: through a real unmanaged
/// cdecl call with native arguments only. Strings go over as NUL-terminated UTF-8 allocated in
/// native memory for the call and freed after it (null as a zero pointer), bools as one byte,
/// handles as pointer-sized values. So the managed side's marshalling is exercised for real.
/// A zero pointer is skipped, as a plug-in skips a callback never registered.
/// Runs on the calling thread; what the callee raises is not caught here.
/// </summary>
public static unsafe class NativeCall
{
    /// <summary>Calls a <c>void ()</c> callback.</summary>
    public static void Invoke(nint fn)
    {
        if (fn == 0) return;
        ((delegate* unmanaged[Cdecl]<void>)fn)();
    }

    /// <summary>Calls a <c>void (handle)</c> callback.</summary>
    public static void Invoke(nint fn, nint handle)
    {
        if (fn == 0) return;
        ((delegate* unmanaged[Cdecl]<nint, void>)fn)(handle);
    }

    /// <summary>Calls a <c>void (handle, const char*)</c> callback.</summary>
    public static void Invoke(nint fn, nint handle, string? text)
    {
        if (fn == 0) return;
        var s = NativeStrings.ToUtf8(text);
        try { ((delegate* unmanaged[Cdecl]<nint, nint, void>)fn)(handle, s); }
        finally { NativeStrings.Free(s); }
    }

    /// <summary>Calls a <c>void (handle, int32, const char*)</c> callback.</summary>
    public static void Invoke(nint fn, nint handle, int code, string? text)
    {
        if (fn == 0) return;
        var s = NativeStrings.ToUtf8(text);
        try { ((delegate* unmanaged[Cdecl]<nint, int, nint, void>)fn)(handle, code, s); }
        finally { NativeStrings.Free(s); }
    }

    /// <summary>Calls a <c>void (const char*)</c> callback.</summary>
    public static void Invoke(nint fn, string? text)
    {
        if (fn == 0) return;
        var s = NativeStrings.ToUtf8(text);
        try { ((delegate* unmanaged[Cdecl]<nint, void>)fn)(s); }
        finally { NativeStrings.Free(s); }
    }

    /// <summary>Calls a <c>void (int32, const char*)</c> callback.</summary>
    public static void Invoke(nint fn, int code, string? text)
    {
        if (fn == 0) return;
        var s = NativeStrings.ToUtf8(text);
        try { ((delegate* unmanaged[Cdecl]<int, nint, void>)fn)(code, s); }
        finally { NativeStrings.Free(s); }
    }

    /// <summary>Calls a <c>void (bool, const char*)</c> callback.</summary>
    public static void Invoke(nint fn, bool flag, string? text)
    {
        if (fn == 0) return;
        var s = NativeStrings.ToUtf8(text);
        try { ((delegate* unmanaged[Cdecl]<byte, nint, void>)fn)(flag ? (byte)1 : (byte)0, s); }
        finally { NativeStrings.Free(s); }
    }

    /// <summary>Calls a <c>void (bool, const char*, const char*)</c> callback.</summary>
    public static void Invoke(nint fn, bool flag, string? first, string? second)
    {
        if (fn == 0) return;
        var a = NativeStrings.ToUtf8(first);
        var b = NativeStrings.ToUtf8(second);
        try { ((delegate* unmanaged[Cdecl]<byte, nint, nint, void>)fn)(flag ? (byte)1 : (byte)0, a, b); }
        finally { NativeStrings.Free(a); NativeStrings.Free(b); }
    }

    /// <summary>Calls a <c>void (int64, const char*, const char*)</c> callback.</summary>
    public static void Invoke(nint fn, long status, string? first, string? second)
    {
        if (fn == 0) return;
        var a = NativeStrings.ToUtf8(first);
        var b = NativeStrings.ToUtf8(second);
        try { ((delegate* unmanaged[Cdecl]<long, nint, nint, void>)fn)(status, a, b); }
        finally { NativeStrings.Free(a); NativeStrings.Free(b); }
    }

    /// <summary>Calls a <c>void (int64, int64, double)</c> callback.</summary>
    public static void Invoke(nint fn, long current, long total, double progress)
    {
        if (fn == 0) return;
        ((delegate* unmanaged[Cdecl]<long, long, double, void>)fn)(current, total, progress);
    }

    /// <summary>Calls a <c>void (float)</c> callback.</summary>
    public static void Invoke(nint fn, float value)
    {
        if (fn == 0) return;
        ((delegate* unmanaged[Cdecl]<float, void>)fn)(value);
    }
}
