using System.Collections.Concurrent;

namespace GameEngine.Native;

/// <summary>
/// Pointer-sized handles that native code holds and passes back to lead to a managed object.
/// A handle keeps its object alive until it is released. Handles are ids from our own table,
/// never reused in the process, so a released handle can never come to mean another object
/// (unlike a raw GC handle value whose slot the runtime recycles). Thread-safe: native threads
/// resolve handles while the main thread registers and releases them.
/// </summary>
public sealed class HandleRegistry
{
    private readonly ConcurrentDictionary<nint, object> _objects = new();
    private long _lastId;

    /// <summary>The registry of the process, used by the platform bridges.</summary>
    public static HandleRegistry Shared { get; } = new();

    /// <summary>Number of handles currently held.</summary>
    public int Count => _objects.Count;

    /// <summary>
    /// Registers an object and returns a new non-zero handle to it; registering the same object
    /// twice gives two independent handles. Raises <see cref="ArgumentNullException"/> for null.
    /// </summary>
    public nint Register(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        nint handle;
        do
        {
            // 64-bit ids do not wrap in practice; skipping zero keeps a wrapped 32-bit id valid.
            handle = unchecked((nint)Interlocked.Increment(ref _lastId));
        }
        while (handle == 0 || !_objects.TryAdd(handle, target));
        return handle;
    }

    /// <summary>
    /// The object behind a handle when it is held and of type <typeparamref name="T"/>;
    /// false for a zero, released, unknown or wrong-type handle. Never raises.
    /// </summary>
    public bool TryResolve<T>(nint handle, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? target) where T : class
    {
        if (handle != 0 && _objects.TryGetValue(handle, out var obj) && obj is T typed)
        {
            target = typed;
            return true;
        }
        target = null;
        return false;
    }

    /// <summary>The object behind a handle, or null for a zero, released, unknown or wrong-type handle.</summary>
    public T? Resolve<T>(nint handle) where T : class => TryResolve<T>(handle, out var target) ? target : null;

    /// <summary>
    /// Releases a handle: it resolves to nothing from now on and no longer keeps its object alive.
    /// True when this call released it; false for zero, unknown or already released (idempotent).
    /// </summary>
    public bool Release(nint handle) => handle != 0 && _objects.TryRemove(handle, out _);
}
