using System.Collections.Concurrent;

namespace DeviceSim.iOS;

/// <summary>
/// A plug-in's own thread, standing in for a native thread of an iOS plug-in: work posted to it
/// runs there one item at a time, in order. Callbacks that a simulated plug-in raises run here,
/// never on the engine's main thread.
/// </summary>
public sealed class NativeThread : IDisposable
{
    private readonly BlockingCollection<(Action Work, TaskCompletionSource Done)> _queue = new();
    private readonly Thread _thread;

    /// <summary>Starts the thread (a background thread, so it never keeps the process up).</summary>
    public NativeThread(string name)
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>The managed id of the thread, to compare with <see cref="Environment.CurrentManagedThreadId"/>.</summary>
    public int ManagedThreadId => _thread.ManagedThreadId;

    /// <summary>True when called on this thread.</summary>
    public bool IsCurrent => Environment.CurrentManagedThreadId == _thread.ManagedThreadId;

    /// <summary>
    /// Queues work for the thread. The task completes once the work has run, or faults with the
    /// work's exception; its continuations never run on this thread. Raises
    /// <see cref="ObjectDisposedException"/> after <see cref="Dispose"/>.
    /// </summary>
    public Task Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            _queue.Add((work, done));
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(_thread.Name);
        }
        return done.Task;
    }

    /// <summary>Stops taking work; what was queued still runs, then the thread ends.</summary>
    public void Dispose() => _queue.CompleteAdding();

    private void Loop()
    {
        foreach (var (work, done) in _queue.GetConsumingEnumerable())
        {
            try
            {
                work();
                done.SetResult();
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        }
        _queue.Dispose();
    }
}
