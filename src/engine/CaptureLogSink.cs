namespace GameEngine;

/// <summary>Keeps every line in memory: tests read what was logged, the game shows a log panel.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = new();

    /// <summary>Most lines kept; the oldest go first. Unbounded by default.</summary>
    public int Capacity { get; init; } = int.MaxValue;

    public void Write(LogEntry entry)
    {
        lock (_gate)
        {
            _entries.Add(entry);
            if (_entries.Count > Capacity) _entries.RemoveAt(0);
        }
    }

    /// <summary>A copy of the lines so far.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    /// <summary>The texts of the lines so far, optionally of one level.</summary>
    public IReadOnlyList<string> Lines(EngineLogLevel? level = null)
    {
        lock (_gate) return _entries.Where(e => level == null || e.Level == level).Select(e => e.Text).ToArray();
    }

    /// <summary>Forgets every line.</summary>
    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }
}
