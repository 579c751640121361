using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;

namespace GameEngine.Native;

/// <summary>
/// Turns delegates into unmanaged function pointers that native plug-ins call, and keeps every
/// such delegate alive for the life of the process: a plug-in may hold the pointer and call it
/// at any time, and a collected delegate would leave it dangling.
/// Delegate types must be declared for native calls: cdecl, UTF-8 strings, one-byte bools, e.g.
/// <code>
/// [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
/// public delegate void LoadedCallback(nint client, [MarshalAs(UnmanagedType.LPUTF8Str)] string? id,
///                                     [MarshalAs(UnmanagedType.U1)] bool ok);
/// </code>
/// The pointer's callback runs on whichever thread the plug-in calls it; wrap its body in
/// <see cref="NativeEntry.Run"/> so no exception reaches the native caller.
/// </summary>
public static class NativeCallbacks
{
    // Keyed by delegate equality (same type, target and method), so registering the same
    // callback again returns the same pointer instead of growing the table.
    private static readonly ConcurrentDictionary<Delegate, nint> KeptAlive = new();

    /// <summary>Number of delegates kept alive.</summary>
    public static int Count => KeptAlive.Count;

    /// <summary>
    /// The unmanaged function pointer of a callback, kept alive from now on. Raises
    /// <see cref="ArgumentNullException"/> for null and <see cref="ArgumentException"/> when the
    /// delegate's type is generic or not declared cdecl.
    /// </summary>
    public static nint ToFunctionPointer(Delegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var type = callback.GetType();
        if (type.IsGenericType)
            throw new ArgumentException($"{type.Name}: generic delegate types cannot be called from native code", nameof(callback));
        if (type.GetCustomAttribute<UnmanagedFunctionPointerAttribute>()?.CallingConvention != CallingConvention.Cdecl)
            throw new ArgumentException($"{type.Name} must be declared [UnmanagedFunctionPointer(CallingConvention.Cdecl)]", nameof(callback));
        return KeptAlive.GetOrAdd(callback, static d => Marshal.GetFunctionPointerForDelegate(d));
    }
}
