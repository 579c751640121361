using GameEngine.Native;

namespace ZorSDK.iOS;

/// <summary>
/// The class-wide handle slot of an ad kind whose callbacks carry no client pointer: the callbacks
/// reach the object whose handle is in the slot, the most recently created one. Each slot and each
/// object's own handle is one pointer-sized value, read and written atomically.
/// </summary>
internal static class HandleSlot
{
    /// <summary>
    /// Makes a new handle to <paramref name="target"/>, its own and the slot's. The handle that it
    /// replaces in the slot, and an earlier handle of the object itself, are released: an object
    /// whose callbacks went to a newer one is no longer kept alive for the plug-in.
    /// </summary>
    public static void Fill(ref nint slot, ref nint own, object target)
    {
        var handle = HandleRegistry.Shared.Register(target);
        var earlier = Interlocked.Exchange(ref own, handle);
        var replaced = Interlocked.Exchange(ref slot, handle);
        HandleRegistry.Shared.Release(replaced);
        HandleRegistry.Shared.Release(earlier);
    }

    /// <summary>Releases the object's own handle, and empties the slot when it still holds that handle; once.</summary>
    public static void Clear(ref nint slot, ref nint own)
    {
        var handle = Interlocked.Exchange(ref own, 0);
        if (handle == 0) return;
        Interlocked.CompareExchange(ref slot, 0, handle);
        HandleRegistry.Shared.Release(handle);
    }

    /// <summary>The object whose handle is in the slot, when it is of type <typeparamref name="T"/>; else none.</summary>
    public static T? Target<T>(ref nint slot) where T : class => HandleRegistry.Shared.Resolve<T>(Volatile.Read(ref slot));

    /// <summary>Releases the slot's handle and empties it (tests: the slot is process-wide).</summary>
    public static void Reset(ref nint slot) => HandleRegistry.Shared.Release(Interlocked.Exchange(ref slot, 0));
}
