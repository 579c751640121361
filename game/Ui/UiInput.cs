using System.Numerics;
using Raylib_cs;

namespace GlimmerForge.Ui;

/// <summary>
/// One frame's mouse and keyboard, read once before drawing so the widgets of a frame all see
/// the same input (and tests can script it without a window).
/// </summary>
public sealed record UiInput
{
    /// <summary>No input at all.</summary>
    public static readonly UiInput None = new();

    public Vector2 Mouse { get; init; } = new(-1, -1);

    /// <summary>The left button went down this frame.</summary>
    public bool MousePressed { get; init; }

    /// <summary>The left button went up this frame.</summary>
    public bool MouseReleased { get; init; }

    /// <summary>Wheel movement this frame; positive is away from the user (scroll up).</summary>
    public float Wheel { get; init; }

    public bool Shift { get; init; }
    public bool Ctrl { get; init; }

    /// <summary>Keys pressed (or repeating) this frame.</summary>
    public IReadOnlySet<KeyboardKey> Keys { get; init; } = new HashSet<KeyboardKey>();

    public bool Pressed(KeyboardKey key) => Keys.Contains(key);
}
