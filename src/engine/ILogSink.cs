namespace GameEngine;

/// <summary>Receives engine log lines; called on the writing thread, under the log's lock.</summary>
public interface ILogSink
{
    void Write(LogEntry entry);
}
