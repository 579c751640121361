using System.Collections.Concurrent;
using System.Diagnostics;

namespace GameEngine;

/// <summary>
/// The engine's main loop: owns the main thread, its single-threaded synchronisation context
/// and the frame counter. Library code awaits on the main thread and resumes there, because
/// every continuation is posted to <see cref="Context"/> and run by <see cref="Tick"/>.
/// </summary>
public static class MainLoop
{
    private static MainThreadContext? _context;
    private static int _mainThreadId = -1;
    private static long _frame;

    /// <summary>The main thread's synchronisation context (none before <see cref="Start"/>).</summary>
    public static SynchronizationContext? Context => _context;

    /// <summary>Frames completed since <see cref="Start"/>.</summary>
    public static long FrameCount => Interlocked.Read(ref _frame);

    /// <summary>Whether the calling thread is the main thread.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == Volatile.Read(ref _mainThreadId);

    /// <summary>The main thread's managed id, -1 before <see cref="Start"/>.</summary>
    public static int MainThreadId => Volatile.Read(ref _mainThreadId);

    /// <summary>
    /// Makes the calling thread the main thread and installs the main-thread context on it.
    /// Starting again (tests) drops every object, component and queued continuation of the last run.
    /// </summary>
    public static void Start()
    {
        EngineObject.DestroyAllImmediate();
        _context = new MainThreadContext();
        Volatile.Write(ref _mainThreadId, Environment.CurrentManagedThreadId);
        Interlocked.Exchange(ref _frame, 0);
        SynchronizationContext.SetSynchronizationContext(_context);
    }

    /// <summary>Queues an action for the next <see cref="Tick"/>; callable from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        RequireStarted().Post(static s => ((Action)s!)(), action);
    }

    /// <summary>
    /// Runs one frame on the main thread: the posted continuations first, then each live
    /// component's update. An exception from one component is logged and the others still run.
    /// </summary>
    public static void Tick()
    {
        var ctx = RequireStarted();
        if (!IsMainThread) throw new InvalidOperationException("Tick must run on the main thread.");
        ctx.Drain();
        EngineObject.UpdateAll();
        Interlocked.Increment(ref _frame);
    }

    /// <summary>Pumps frames until the task completes, then returns its result (tests, scripted runs).</summary>
    public static T RunUntil<T>(Task<T> task, TimeSpan timeout)
    {
        RunUntil((Task)task, timeout);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Pumps frames until the task completes; rethrows its failure.</summary>
    public static void RunUntil(Task task, TimeSpan timeout)
    {
        RunUntil(() => task.IsCompleted, timeout);
        task.GetAwaiter().GetResult();
    }

    /// <summary>Pumps frames until the condition holds; throws <see cref="TimeoutException"/> past the timeout.</summary>
    public static void RunUntil(Func<bool> done, TimeSpan timeout)
    {
        var ctx = RequireStarted();
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > timeout) throw new TimeoutException($"Condition not met within {timeout}.");
            Tick();
            if (!done()) ctx.WaitForWork(TimeSpan.FromMilliseconds(5));
        }
    }

    private static MainThreadContext RequireStarted() =>
        _context ?? throw new InvalidOperationException("The main loop has not been started.");

    private sealed class MainThreadContext : SynchronizationContext
    {
        private readonly ConcurrentQueue<(SendOrPostCallback, object?)> _queue = new();
        // A flag, not a counting semaphore: posts between waits need one wake-up, and a count that
        // only RunUntil ever takes down would grow with every post of a plain Tick loop until it overflows.
        private readonly ManualResetEventSlim _signal = new(false);

        public override void Post(SendOrPostCallback d, object? state)
        {
            _queue.Enqueue((d, state));
            if (!_signal.IsSet) _signal.Set();
        }

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (IsMainThread) { d(state); return; }
            using var done = new ManualResetEventSlim();
            Exception? error = null;
            Post(_ => { try { d(state); } catch (Exception e) { error = e; } finally { done.Set(); } }, null);
            done.Wait();
            if (error != null) throw new AggregateException(error);
        }

        public override SynchronizationContext CreateCopy() => this;

        public void Drain()
        {
            // Only what was queued before this frame runs now; continuations queued by them wait a frame,
            // so a continuation loop cannot starve component updates.
            var count = _queue.Count;
            for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
            {
                try { item.Item1(item.Item2); }
                catch (Exception e) { EngineLog.Failure("Unhandled exception in a main-thread continuation", e); }
            }
        }

        public void WaitForWork(TimeSpan max)
        {
            // Cleared before the queue is looked at, so a post racing with this check still wakes the wait.
            _signal.Reset();
            if (_queue.IsEmpty) _signal.Wait(max);
        }
    }
}
