namespace SampleBackend;

/// <summary>
/// Test controls of the sample backend, reachable from C#: script the next reply of a path, hold
/// the next reply of a path until released, and, when <see cref="BackendOptions.KeepJournal"/> asks for it,
/// a journal of the requests received, bounded by <see cref="BackendOptions.JournalMaxEntries"/> and
/// <see cref="BackendOptions.JournalMaxBytes"/>. Paths are compared exactly; the path "*" matches any request
/// that has no entry of its own. Thread-safe.
/// </summary>
public sealed class BackendControls
{
    /// <summary>The path that matches any request.</summary>
    public const string AnyPath = "*";

    private readonly object _gate = new();
    private readonly Dictionary<string, Queue<ScriptedReply>> _scripts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<ReplyHold>> _holds = new(StringComparer.Ordinal);
    private readonly List<ReplyHold> _allHolds = new();
    private readonly Queue<JournalEntry> _journal = new();
    private readonly List<(Func<JournalEntry, bool> Match, TaskCompletionSource<JournalEntry> Done)> _waiters = new();
    private readonly int _maxEntries;
    private long _journalBytes;

    internal BackendControls(BackendOptions options)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(options.JournalMaxEntries, 1, nameof(options.JournalMaxEntries));
        ArgumentOutOfRangeException.ThrowIfNegative(options.JournalMaxBytes, nameof(options.JournalMaxBytes));
        KeepsJournal = options.KeepJournal;
        _maxEntries = options.JournalMaxEntries;
        MaxBodyBytes = options.JournalMaxBytes;
    }

    /// <summary>Whether requests are journaled.</summary>
    internal bool KeepsJournal { get; }

    /// <summary>The most bytes of one body that an entry keeps.</summary>
    internal int MaxBodyBytes { get; }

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

    /// <summary>
    /// The requests the journal holds, in arrival order (a copy): every request received since the last
    /// <see cref="Reset"/>, less the oldest ones beyond the journal's bounds. Raises when the journal is off.
    /// </summary>
    public IReadOnlyList<JournalEntry> Journal
    {
        get
        {
            RequireJournal();
            lock (_gate) return _journal.ToArray();
        }
    }

    /// <summary>The requests to one path that the journal holds. Raises when the journal is off.</summary>
    public IReadOnlyList<JournalEntry> RequestsTo(string path)
    {
        RequireJournal();
        lock (_gate) return _journal.Where(e => e.Path == path).ToArray();
    }

    /// <summary>Completes with the first request (in the journal or still to come) that matches. Raises when the journal is off.</summary>
    public Task<JournalEntry> WaitForRequest(Func<JournalEntry, bool> match)
    {
        RequireJournal();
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
            _journalBytes = 0;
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
            _journal.Enqueue(entry);
            _journalBytes += entry.Body.Length;
            while (_journal.Count > _maxEntries || _journalBytes > MaxBodyBytes)
                _journalBytes -= _journal.Dequeue().Body.Length;
            for (var i = _waiters.Count - 1; i >= 0; i--)
            {
                if (!_waiters[i].Match(entry)) continue;
                matched.Add(_waiters[i].Done);
                _waiters.RemoveAt(i);
            }
        }
        foreach (var done in matched) done.TrySetResult(entry);
    }

    private void RequireJournal()
    {
        if (!KeepsJournal) throw new InvalidOperationException("The backend keeps no journal: start it with BackendOptions.KeepJournal.");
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
