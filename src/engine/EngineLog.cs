namespace GameEngine;

/// <summary>
/// The engine log: info, warning and error lines to every registered sink. Thread-safe;
/// a failing sink is skipped so logging never raises into the caller. Registered secrets
/// (<see cref="LogSecrets"/>) are masked in every line before any sink sees it.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [new ConsoleLogSink()];

    public static void Info(object? message) => Write(EngineLogLevel.Info, message);
    public static void Warning(object? message) => Write(EngineLogLevel.Warning, message);
    public static void Error(object? message) => Write(EngineLogLevel.Error, message);

    /// <summary>Writes one line at the given level; a failure is its first line, its stack kept for the log file.</summary>
    public static void Write(EngineLogLevel level, object? message)
    {
        // An error's message may quote outside text: it is escaped, the stack keeps its lines.
        if (message is Exception e) Write(level, LogEscape.Text(Summary(e)), LogEscape.Exception(e));
        else Write(level, message?.ToString() ?? "", null);
    }

    /// <summary>Writes one line at the given level with the failure's whole text (<see cref="LogEntry.Trace"/>), if any.</summary>
    public static void Write(EngineLogLevel level, string text, string? trace)
    {
        var entry = new LogEntry(level, LogSecrets.MaskText(text), Environment.CurrentManagedThreadId, EngineClock.UtcNow)
        {
            Trace = trace == null ? null : LogSecrets.MaskText(trace),
        };
        lock (Gate)
        {
            foreach (var sink in _sinks)
            {
                try { sink.Write(entry); }
                catch { /* a broken sink must not break the caller */ }
            }
        }
    }

    /// <summary>
    /// An error line "what: failure" that the console and the game's panel show as one line; the log file gets the
    /// failure's whole text with its stack.
    /// </summary>
    public static void Failure(string what, Exception e) =>
        Write(EngineLogLevel.Error, $"{what}: {LogEscape.Text(Summary(e))}", $"{what}: {LogEscape.Exception(e)}");

    /// <summary>A failure as one line: its type and message, as the first line of its whole text reads.</summary>
    public static string Summary(Exception e) => $"{e.GetType().FullName}: {e.Message}";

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
