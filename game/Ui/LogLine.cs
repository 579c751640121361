using GameEngine;

namespace GlimmerForge.Ui;

/// <summary>One display line of the log panel: a log entry's text, or one line of a longer entry.</summary>
public readonly record struct LogLine(string Text, EngineLogLevel Level);
