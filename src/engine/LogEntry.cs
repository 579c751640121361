namespace GameEngine;

/// <summary>One line of the engine log with the thread that wrote it.</summary>
public sealed record LogEntry(EngineLogLevel Level, string Text, int ThreadId, DateTimeOffset Time)
{
    /// <summary>
    /// The failure's whole text with its stack, when the line reports one: the log file keeps it in place of
    /// <see cref="Text"/> (its first line), the console and the game's panel show the line alone.
    /// </summary>
    public string? Trace { get; init; }
}
