using System.Runtime.InteropServices;

namespace GameEngine.Native;

/// <summary>
/// NUL-terminated UTF-8 strings in native memory, in both directions. Null maps to a zero pointer
/// and back; any text, non-ASCII included, round-trips (an embedded NUL ends the native copy).
/// </summary>
public static class NativeStrings
{
    /// <summary>
    /// A native UTF-8 copy of the text, or zero for null. The caller owns the memory and frees it
    /// with <see cref="Free"/>.
    /// </summary>
    public static nint ToUtf8(string? text) => text == null ? 0 : Marshal.StringToCoTaskMemUTF8(text);

    /// <summary>The text of a native UTF-8 string, or null for a zero pointer. The memory stays the caller's.</summary>
    public static string? FromUtf8(nint utf8) => utf8 == 0 ? null : Marshal.PtrToStringUTF8(utf8);

    /// <summary>Frees memory from <see cref="ToUtf8"/>; zero is ignored.</summary>
    public static void Free(nint utf8)
    {
        if (utf8 != 0) Marshal.FreeCoTaskMem(utf8);
    }
}
