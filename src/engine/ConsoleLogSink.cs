namespace GameEngine;

/// <summary>Writes log lines to standard output (errors to standard error).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>Lowest level written.</summary>
    public EngineLogLevel MinimumLevel { get; init; } = EngineLogLevel.Info;

    public void Write(LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        // No text reaches the terminal as a control sequence or a line of its own.
        var line = $"{entry.Time:HH:mm:ss.fff} [{entry.Level}] {LogEscape.Line(entry.Text)}";
        if (entry.Level == EngineLogLevel.Error) Console.Error.WriteLine(line);
        else Console.Out.WriteLine(line);
    }
}
