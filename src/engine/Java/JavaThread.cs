namespace GameEngine.Java;

/// <summary>
/// A named "Java thread": a real background thread with a work queue, on which simulated SDKs
/// run their work and call proxies back. <see cref="Ui"/> stands for the Java main (UI) thread;
/// <see cref="Get"/> gives any other by name, made on first use. Never the engine's main
/// thread. Work runs in posting order; an exception from one item is logged at error level
/// and the thread goes on with the next.
/// </summary>
public sealed class JavaThread
{
    /// <summary>The name of the Java main (UI) thread.</summary>
    public const string UiName = "main";

    // One lock for every queue and for idleness, so a waiter never misses the last item's end.
    private static readonly object Gate = new();
    private static readonly Dictionary<string, JavaThread> Threads = new(StringComparer.Ordinal);

    [ThreadStatic] private static JavaThread? _current;

    private readonly Queue<Action> _queue = new();
    private readonly Thread _thread;
    private bool _running;
    private bool _stopped;

    private JavaThread(string name)
    {
        Name = name;
        _thread = new Thread(Loop) { IsBackground = true, Name = $"Java {name}" };
        ManagedThreadId = _thread.ManagedThreadId;
        _thread.Start();
    }

    /// <summary>The Java main (UI) thread.</summary>
    public static JavaThread Ui => Get(UiName);

    /// <summary>The Java thread the caller runs on; none off the Java threads.</summary>
    public static JavaThread? Current => _current;

    /// <summary>The thread's name as given to <see cref="Get"/>.</summary>
    public string Name { get; }

    /// <summary>The managed id of the thread, as the call log records it.</summary>
    public int ManagedThreadId { get; }

    /// <summary>Whether the caller runs on this thread.</summary>
    public bool IsCurrent => ReferenceEquals(_current, this);

    /// <summary>The Java thread of the name, started on first use. Thread-safe.</summary>
    public static JavaThread Get(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            if (!Threads.TryGetValue(name, out var thread)) Threads[name] = thread = new JavaThread(name);
            return thread;
        }
    }

    /// <summary>Queues work for this thread; callable from any thread. Work posted after a reset stopped the thread is dropped.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (Gate)
        {
            if (_stopped) return;
            _queue.Enqueue(work);
            Monitor.PulseAll(Gate);
        }
    }

    /// <summary>
    /// Blocks until every Java thread has run all its work, including work that work posted.
    /// Throws <see cref="TimeoutException"/> past the timeout (a watchdog, not a schedule) and
    /// <see cref="InvalidOperationException"/> on a Java thread, which would wait for itself.
    /// </summary>
    public static void WaitForIdle(TimeSpan timeout)
    {
        if (_current != null) throw new InvalidOperationException("A Java thread cannot wait for the Java threads to be idle.");
        var deadline = DateTime.UtcNow + timeout;
        lock (Gate)
        {
            while (Threads.Values.Any(t => t._running || t._queue.Count > 0))
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) throw new TimeoutException($"The Java threads were not idle within {timeout}.");
                Monitor.Wait(Gate, left);
            }
        }
    }

    public override string ToString() => $"JavaThread {Name}";

    /// <summary>Stops every thread, dropping queued work, and forgets them; the running item may finish.</summary>
    internal static void StopAll()
    {
        JavaThread[] stopped;
        lock (Gate)
        {
            stopped = Threads.Values.ToArray();
            Threads.Clear();
            foreach (var t in stopped)
            {
                t._stopped = true;
                t._queue.Clear();
            }
            Monitor.PulseAll(Gate);
        }
        foreach (var t in stopped)
        {
            // A thread stuck in its work must not hang a reset: it is a background thread and is abandoned.
            if (!t.IsCurrent) t._thread.Join(TimeSpan.FromSeconds(5));
        }
    }

    private void Loop()
    {
        _current = this;
        while (true)
        {
            Action work;
            lock (Gate)
            {
                while (!_stopped && _queue.Count == 0) Monitor.Wait(Gate);
                if (_stopped) return;
                work = _queue.Dequeue();
                _running = true;
            }
            try
            {
                work();
            }
            catch (Exception e)
            {
                EngineLog.Error($"Uncaught exception on Java thread \"{Name}\": {e}");
            }
            finally
            {
                lock (Gate)
                {
                    _running = false;
                    Monitor.PulseAll(Gate);
                }
            }
        }
    }
}
