using GameEngine;

namespace GlimmerForge.Ui;

/// <summary>
/// The log panel's state across frames: its scroll position and the display lines built from
/// the entries last seen (rebuilt only when the log changed).
/// </summary>
public sealed class LogView
{
    private int _count = -1;
    private LogEntry? _last;
    private List<LogLine> _lines = new();

    public ScrollState Scroll { get; } = new();

    /// <summary>The display lines of <paramref name="entries"/>.</summary>
    public IReadOnlyList<LogLine> LinesFor(IReadOnlyList<LogEntry> entries, TimeZoneInfo zone)
    {
        var last = entries.Count > 0 ? entries[^1] : null;
        if (entries.Count != _count || !ReferenceEquals(last, _last))
        {
            _lines = LogLines.Build(entries, zone);
            _count = entries.Count;
            _last = last;
        }
        return _lines;
    }
}
