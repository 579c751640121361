namespace GameEngine;

/// <summary>
/// The engine log: info, warning and error lines to every registered sink. Thread-safe;
/// a failing sink is skipped so logging never raises into the caller.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [new ConsoleLogSink()];

    public static void Info(object? message) => Write(EngineLogLevel.Info, message);
    public static void Warning(object? message) => Write(EngineLogLevel.Warning, message);
    public static void Error(object? message) => Write(EngineLogLevel.Error, message);

    /// <summary>Writes one line at the given level.</summary>
    public static void Write(EngineLogLevel level, object? message)
    {
        // An error's message may quote outside text: it is escaped, the stack keeps its lines.
        var text = message is Exception e ? LogEscape.Exception(e) : message?.ToString() ?? "";
        var entry = new LogEntry(level, text, Environment.CurrentManagedThreadId, EngineClock.UtcNow);
        lock (Gate)
        {
            foreach (var sink in _sinks)
            {
                try { sink.Write(entry); }
                catch { /* a broken sink must not break the caller */ }
            }
        }
    }

    /// <summary>Adds a sink.</summary>
    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    /// <summary>Removes a sink.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Replaces every sink (for example to silence the console).</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (Gate) _sinks = sinks.ToArray();
    }
}
