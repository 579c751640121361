namespace Benchmarks;

/// <summary>
/// Long-lived threads that each post a fixed number of actions when signalled, so a benchmark
/// measures posting and draining, not thread start-up.
/// </summary>
internal sealed class Posters : IDisposable
{
    private readonly Thread[] _threads;
    private readonly SemaphoreSlim _go = new(0);
    private readonly Action<Action> _post;
    private readonly Action _action;
    private readonly int _perThread;
    private volatile bool _stop;

    public Posters(int threads, int perThread, Action<Action> post, Action action)
    {
        _post = post;
        _action = action;
        _perThread = perThread;
        _threads = new Thread[threads];
        for (var i = 0; i < threads; i++)
        {
            _threads[i] = new Thread(Work) { IsBackground = true, Name = $"poster-{i}" };
            _threads[i].Start();
        }
    }

    public int Total => _threads.Length * _perThread;

    /// <summary>Lets every thread post its share once; returns at once.</summary>
    public void Release() => _go.Release(_threads.Length);

    private void Work()
    {
        while (true)
        {
            _go.Wait();
            if (_stop) return;
            for (var i = 0; i < _perThread; i++) _post(_action);
        }
    }

    public void Dispose()
    {
        _stop = true;
        _go.Release(_threads.Length);
        foreach (var t in _threads) t.Join();
        _go.Dispose();
    }
}
