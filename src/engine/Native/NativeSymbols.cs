using System.Collections.Concurrent;

namespace GameEngine.Native;

/// <summary>
/// The functions that native plug-ins export, by library and symbol name: the stand-in for linking
/// against a plug-in's library. A plug-in exports unmanaged function pointers here; a bridge looks
/// them up and calls them through a cdecl delegate type. A plug-in absent from the process exports
/// nothing, so its lookups fail, as on a device without its SDK. Thread-safe.
/// </summary>
public static class NativeSymbols
{
    private static readonly ConcurrentDictionary<(string Library, string Symbol), nint> Exported = new();

    /// <summary>
    /// Exports a function of a library, replacing an earlier export of the same symbol; zero
    /// removes it. The caller keeps the function callable for as long as it stays exported.
    /// </summary>
    public static void Export(string library, string symbol, nint function)
    {
        ArgumentNullException.ThrowIfNull(library);
        ArgumentNullException.ThrowIfNull(symbol);
        if (function == 0) Exported.TryRemove((library, symbol), out _);
        else Exported[(library, symbol)] = function;
    }

    /// <summary>
    /// Removes an export only while it is still <paramref name="function"/>, so a plug-in that goes
    /// away never removes the export of one that replaced it.
    /// </summary>
    public static void Withdraw(string library, string symbol, nint function) =>
        Exported.TryRemove(new KeyValuePair<(string, string), nint>((library, symbol), function));

    /// <summary>The exported function of a library, or false when the library does not export it.</summary>
    public static bool TryGet(string library, string symbol, out nint function) =>
        Exported.TryGetValue((library, symbol), out function);
}
