using System.Collections.Concurrent;

namespace GameEngine.Jobs;

/// <summary>
/// Runs parallel-for and parallel-for-transform jobs on the engine's worker threads. The range
/// is cut into batches that the workers claim in turn; each worker runs its own copy of the
/// job value, so a job's own fields are never shared between threads (buffers it holds are).
/// A job that implements <see cref="IJobLengthCheck"/> is checked on the scheduling thread
/// before any call runs; its refusal throws from <c>Schedule</c>/<c>Run</c> and nothing runs.
/// </summary>
public static class JobScheduler
{
    private const int DefaultBatchSize = 64;
    private static readonly BlockingCollection<Action> Queue = new();
    private static readonly Lazy<int> Workers = new(StartWorkers);

    /// <summary>The number of worker threads (at least two, so tests see real concurrency).</summary>
    public static int WorkerCount => Workers.Value;

    /// <summary>
    /// Schedules <paramref name="job"/> for indices 0 to <paramref name="length"/> − 1 and
    /// returns at once; wait with <see cref="JobTicket.Complete"/>.
    /// </summary>
    public static JobTicket Schedule<TJob>(TJob job, int length, int batchSize = DefaultBatchSize)
        where TJob : struct, IParallelForJob
    {
        Prepare(job, length, batchSize);
        return Start(length, batchSize, run =>
        {
            var copy = job;
            while (run.TryTake(out var start, out var end))
                for (var i = start; i < end; i++) copy.Execute(i);
        });
    }

    /// <summary>
    /// Schedules <paramref name="job"/> once per transform of <paramref name="transforms"/> and
    /// returns at once; wait with <see cref="JobTicket.Complete"/>.
    /// </summary>
    public static JobTicket Schedule<TJob>(TJob job, TransformGroup transforms, int batchSize = DefaultBatchSize)
        where TJob : struct, IParallelForTransformJob
    {
        ArgumentNullException.ThrowIfNull(transforms);
        Prepare(job, transforms.Length, batchSize);
        return Start(transforms.Length, batchSize, run =>
        {
            var copy = job;
            while (run.TryTake(out var start, out var end))
                for (var i = start; i < end; i++) copy.Execute(i, transforms.View(i));
        });
    }

    /// <summary>Runs <paramref name="job"/> for every index on the calling thread, in order; calls' exceptions pass through.</summary>
    public static void Run<TJob>(TJob job, int length) where TJob : struct, IParallelForJob
    {
        Prepare(job, length, 1);
        for (var i = 0; i < length; i++) job.Execute(i);
    }

    /// <summary>Runs <paramref name="job"/> for every transform on the calling thread, in order; calls' exceptions pass through.</summary>
    public static void Run<TJob>(TJob job, TransformGroup transforms) where TJob : struct, IParallelForTransformJob
    {
        ArgumentNullException.ThrowIfNull(transforms);
        Prepare(job, transforms.Length, 1);
        for (var i = 0; i < transforms.Length; i++) job.Execute(i, transforms.View(i));
    }

    private static void Prepare<TJob>(TJob job, int length, int batchSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfLessThan(batchSize, 1);
        if (job is IJobLengthCheck check) check.CheckLength(length);
    }

    private static JobTicket Start(int length, int batchSize, Action<JobRun> work)
    {
        if (length == 0) return default;
        var batches = (int)Math.Min((length + (long)batchSize - 1) / batchSize, WorkerCount);
        var run = new JobRun(length, batchSize, batches);
        for (var w = 0; w < batches; w++)
        {
            Queue.Add(() =>
            {
                try { work(run); }
                catch (Exception e) { run.Fail(e); }
                finally { run.WorkerDone(); }
            });
        }
        return new JobTicket(run);
    }

    private static int StartWorkers()
    {
        var count = Math.Max(2, Environment.ProcessorCount - 1);
        for (var i = 0; i < count; i++)
        {
            var thread = new Thread(WorkerLoop) { IsBackground = true, Name = $"Job worker {i + 1}" };
            thread.Start();
        }
        return count;
    }

    private static void WorkerLoop()
    {
        foreach (var item in Queue.GetConsumingEnumerable()) item();
    }
}
