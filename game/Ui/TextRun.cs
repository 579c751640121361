using Raylib_cs;

namespace GlimmerForge.Ui;

/// <summary>A piece of one line of text drawn in one colour.</summary>
public readonly record struct TextRun(string Text, Color Color);
