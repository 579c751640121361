using GameEngine;

namespace GlimmerForge.Ui;

/// <summary>Turns log entries into display lines: a time and level in front, multi-line texts broken up and indented.</summary>
public static class LogLines
{
    private const string Indent = "        ";

    /// <summary>The display lines of the entries, oldest first, times shown in <paramref name="zone"/>.</summary>
    public static List<LogLine> Build(IReadOnlyList<LogEntry> entries, TimeZoneInfo zone)
    {
        var lines = new List<LogLine>(entries.Count);
        foreach (var e in entries)
        {
            var time = TimeZoneInfo.ConvertTime(e.Time, zone);
            var parts = e.Text.Replace("\r", "", StringComparison.Ordinal).Replace("\t", "    ", StringComparison.Ordinal).Split('\n');
            var tag = e.Level switch
            {
                EngineLogLevel.Warning => "WARN ",
                EngineLogLevel.Error => "ERROR",
                _ => "info ",
            };
            lines.Add(new LogLine($"{time:HH:mm:ss} {tag} {parts[0]}", e.Level));
            for (var i = 1; i < parts.Length; i++)
                if (parts[i].Length > 0) lines.Add(new LogLine(Indent + parts[i], e.Level));
        }
        return lines;
    }
}
