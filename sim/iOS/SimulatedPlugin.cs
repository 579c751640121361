namespace DeviceSim.iOS;

/// <summary>
/// The common part of a simulated iOS plug-in: the callback pointers that the bridge registered,
/// by callback name, and the plug-in's own native thread on which it calls them. A concrete
/// plug-in (ads, store) derives from it or holds one, stores pointers with
/// <see cref="SetCallback"/> from its registration functions and raises them with
/// <see cref="Raise"/> and <see cref="NativeCall"/>. Thread-safe.
/// </summary>
public class SimulatedPlugin : IDisposable
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, nint> _callbacks = new(StringComparer.Ordinal);

    /// <summary>Starts the plug-in's native thread, named after the plug-in.</summary>
    public SimulatedPlugin(string name)
    {
        Name = name;
        Thread = new NativeThread(name);
    }

    /// <summary>The plug-in's name.</summary>
    public string Name { get; }

    /// <summary>The thread on which the plug-in calls its callbacks.</summary>
    public NativeThread Thread { get; }

    /// <summary>Stores the function pointer registered for a callback, replacing an earlier one; zero clears it.</summary>
    public void SetCallback(string callback, nint function)
    {
        lock (_gate)
        {
            if (function == 0) _callbacks.Remove(callback);
            else _callbacks[callback] = function;
        }
    }

    /// <summary>The function pointer registered for a callback, or zero.</summary>
    public nint GetCallback(string callback)
    {
        lock (_gate) return _callbacks.GetValueOrDefault(callback);
    }

    /// <summary>
    /// Calls a callback on the plug-in's thread: <paramref name="call"/> receives the pointer
    /// registered at that moment and makes the unmanaged call (with <see cref="NativeCall"/>).
    /// With no pointer registered nothing is called. The task completes after the call, or
    /// faults with what the call raised.
    /// </summary>
    public Task Raise(string callback, Action<nint> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        return Thread.Post(() =>
        {
            var fn = GetCallback(callback);
            if (fn != 0) call(fn);
        });
    }

    /// <summary>Stops the native thread once the queued calls have run.</summary>
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Releases what a derived plug-in holds; the base stops the thread.</summary>
    protected virtual void Dispose(bool disposing)
    {
        if (disposing) Thread.Dispose();
    }
}
