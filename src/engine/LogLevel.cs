namespace GameEngine;

/// <summary>Severity of an engine log line.</summary>
public enum EngineLogLevel
{
    Info,
    Warning,
    Error,
}
