namespace GameEngine;

/// <summary>
/// Keeps lines in memory: tests read what was logged, the game shows a log panel. Bounded by lines and by
/// characters, so a flood of long lines cannot grow it without end; the oldest lines go first.
/// </summary>
public sealed class CaptureLogSink : ILogSink
{
    /// <summary>The default of <see cref="CharacterCapacity"/>: 16 Mi characters.</summary>
    public const int DefaultCharacterCapacity = 16 * 1024 * 1024;

    private readonly object _gate = new();
    private readonly Queue<LogEntry> _entries = new();
    private long _characters;

    /// <summary>Most lines kept; the oldest go first. Unbounded by default.</summary>
    public int Capacity { get; init; } = int.MaxValue;

    /// <summary>
    /// Most characters kept over all lines; the oldest lines go first, and a single line longer than this is
    /// kept as its beginning with its length.
    /// </summary>
    public int CharacterCapacity { get; init; } = DefaultCharacterCapacity;

    /// <summary>Keeps the line, dropping the oldest ones past either capacity. Any thread.</summary>
    public void Write(LogEntry entry)
    {
        // The game draws these lines (indenting continuation lines itself): control characters show as escapes.
        var text = LogEscape.Controls(entry.Text);
        entry = Fit(ReferenceEquals(text, entry.Text) ? entry : entry with { Text = text });
        lock (_gate)
        {
            _entries.Enqueue(entry);
            _characters += entry.Text.Length;
            while (_entries.Count > 0 && (_entries.Count > Capacity || _characters > CharacterCapacity))
                _characters -= _entries.Dequeue().Text.Length;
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
        lock (_gate)
        {
            _entries.Clear();
            _characters = 0;
        }
    }

    private LogEntry Fit(LogEntry entry)
    {
        var capacity = Math.Max(0, CharacterCapacity);
        if (entry.Text.Length <= capacity) return entry;
        var note = " … (" + entry.Text.Length + " characters in all)";
        var keep = Math.Max(0, capacity - note.Length);
        if (keep > 0 && char.IsHighSurrogate(entry.Text[keep - 1])) keep--;
        var text = keep == 0 ? entry.Text[..capacity] : entry.Text[..keep] + note;
        return entry with { Text = text };
    }
}
