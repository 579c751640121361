namespace GameEngine;

/// <summary>One line of the engine log with the thread that wrote it.</summary>
public sealed record LogEntry(EngineLogLevel Level, string Text, int ThreadId, DateTimeOffset Time);
