namespace SampleBackend;

/// <summary>
/// Test controls of the sample backend, reachable from C#: script the next reply of a path, hold
/// the next reply of a path until released, and a journal of every request. Paths are compared
/// exactly; the path "*" matches any request that has no entry of its own. Thread-safe.
/// </summary>
public sealed class BackendControls
{
    /// <summary>The path that matches any request.</summary>
    public const string AnyPath = "*";

    private readonly object _gate = new();
    private readonly Dictionary<string, Queue<ScriptedReply>> _scripts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<ReplyHold>> _holds = new(StringComparer.Ordinal);
    private readonly List<ReplyHold> _allHolds = new();
    private readonly List<JournalEntry> _journal = new();
    private readonly List<(Func<JournalEntry, bool> Match, TaskCompletionSource<JournalEntry> Done)> _waiters = new();

    /// <summary>Queues a reply that the next request to the path receives in place of the endpoint's (the endpoint does not run).</summary>
    public void ScriptNextReply(string path, ScriptedReply reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        lock (_gate) Enqueue(_scripts, path, reply);
    }

    /// <summary>Holds the next reply to the path until <see cref="ReplyHold.Release"/>; several holds of a path apply one per request.</summary>
    public ReplyHold HoldNextReply(string path)
    {
        var hold = new ReplyHold(path);
        lock (_gate)
        {
            Enqueue(_holds, path, hold);
            _allHolds.Add(hold);
        }
        return hold;
    }

    /// <summary>Every request received so far, in arrival order (a copy).</summary>
    public IReadOnlyList<JournalEntry> Journal
    {
        get { lock (_gate) return _journal.ToArray(); }
    }

    /// <summary>The requests to one path so far.</summary>
    public IReadOnlyList<JournalEntry> RequestsTo(string path)
    {
        lock (_gate) return _journal.Where(e => e.Path == path).ToArray();
    }

    /// <summary>Completes with the first request (already received or still to come) that matches.</summary>
    public Task<JournalEntry> WaitForRequest(Func<JournalEntry, bool> match)
    {
        lock (_gate)
        {
            var found = _journal.FirstOrDefault(match);
            if (found != null) return Task.FromResult(found);
            var done = new TaskCompletionSource<JournalEntry>(TaskCreationOptions.RunContinuationsAsynchronously);
            _waiters.Add((match, done));
            return done.Task;
        }
    }

    /// <summary>Forgets the journal, scripts and holds (releasing them).</summary>
    public void Reset()
    {
        lock (_gate)
        {
            _journal.Clear();
            _scripts.Clear();
            _holds.Clear();
        }
        ReleaseAll();
    }

    internal void Record(JournalEntry entry)
    {
        List<TaskCompletionSource<JournalEntry>> matched = new();
        lock (_gate)
        {
            _journal.Add(entry);
            for (var i = _waiters.Count - 1; i >= 0; i--)
            {
                if (!_waiters[i].Match(entry)) continue;
                matched.Add(_waiters[i].Done);
                _waiters.RemoveAt(i);
            }
        }
        foreach (var done in matched) done.TrySetResult(entry);
    }

    internal ScriptedReply? TakeScript(string path)
    {
        lock (_gate) return Dequeue(_scripts, path);
    }

    internal ReplyHold? TakeHold(string path)
    {
        lock (_gate) return Dequeue(_holds, path);
    }

    internal void ReleaseAll()
    {
        ReplyHold[] holds;
        lock (_gate)
        {
            holds = _allHolds.ToArray();
            _allHolds.Clear();
        }
        foreach (var hold in holds) hold.Release();
    }

    private static void Enqueue<T>(Dictionary<string, Queue<T>> map, string path, T item)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!map.TryGetValue(path, out var queue)) map[path] = queue = new Queue<T>();
        queue.Enqueue(item);
    }

    private static T? Dequeue<T>(Dictionary<string, Queue<T>> map, string path) where T : class
    {
        if (map.TryGetValue(path, out var own) && own.Count > 0) return own.Dequeue();
        if (map.TryGetValue(AnyPath, out var any) && any.Count > 0) return any.Dequeue();
        return null;
    }
}
