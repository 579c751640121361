using System.Collections.Concurrent;

namespace GameEngine.Jobs;

/// <summary>The shared state of one scheduled job: its next batch, its failures, its end.</summary>
internal sealed class JobRun
{
    private readonly int _length;
    private readonly int _batchSize;
    private readonly ConcurrentQueue<Exception> _failures = new();
    private readonly ManualResetEventSlim _done = new(false);
    private int _next;
    private int _workersLeft;
    private volatile bool _failed;

    public JobRun(int length, int batchSize, int workers)
    {
        _length = length;
        _batchSize = batchSize;
        _workersLeft = workers;
    }

    public bool IsDone => _done.IsSet;

    /// <summary>Claims the next batch; false when the range is used up or the job failed.</summary>
    public bool TryTake(out int start, out int end)
    {
        start = end = 0;
        if (_failed) return false;
        var s = Interlocked.Add(ref _next, _batchSize) - _batchSize;
        if (s >= _length) return false;
        start = s;
        end = Math.Min(_length, s + _batchSize);
        return true;
    }

    public void Fail(Exception e)
    {
        _failed = true;
        _failures.Enqueue(e);
    }

    public void WorkerDone()
    {
        if (Interlocked.Decrement(ref _workersLeft) == 0) _done.Set();
    }

    public void Wait()
    {
        _done.Wait();
        if (!_failures.IsEmpty) throw new AggregateException("A job call failed.", _failures);
    }
}
