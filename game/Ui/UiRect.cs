using System.Numerics;

namespace GlimmerForge.Ui;

/// <summary>
/// An axis-aligned rectangle in window pixels, with the cuts that lay out a frame:
/// each split hands back the piece taken and what is left, never a negative size.
/// </summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>Whether the point lies inside (left and top edges included, right and bottom excluded).</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    /// <summary>The rectangle moved in by <paramref name="by"/> on every side.</summary>
    public UiRect Shrink(float by) => Shrink(by, by);

    /// <summary>
    /// The rectangle moved in by <paramref name="dx"/> left and right and <paramref name="dy"/> top and bottom;
    /// shrunk past nothing, it is an empty rectangle at the centre.
    /// </summary>
    public UiRect Shrink(float dx, float dy)
    {
        dx = Math.Min(dx, Width / 2);
        dy = Math.Min(dy, Height / 2);
        return Make(X + dx, Y + dy, Width - 2 * dx, Height - 2 * dy);
    }

    /// <summary>The overlap of two rectangles (empty when they do not meet).</summary>
    public UiRect Intersect(UiRect other)
    {
        var x = Math.Max(X, other.X);
        var y = Math.Max(Y, other.Y);
        return Make(x, y, Math.Min(Right, other.Right) - x, Math.Min(Bottom, other.Bottom) - y);
    }

    /// <summary>Takes <paramref name="height"/> off the top (at most all of it), then <paramref name="gap"/> before the rest.</summary>
    public (UiRect Taken, UiRect Remainder) SplitTop(float height, float gap = 0)
    {
        var h = Math.Clamp(height, 0, Height);
        return (Make(X, Y, Width, h), Make(X, Y + h + gap, Width, Height - h - gap));
    }

    /// <summary>Takes <paramref name="height"/> off the bottom, then <paramref name="gap"/> above it.</summary>
    public (UiRect Taken, UiRect Remainder) SplitBottom(float height, float gap = 0)
    {
        var h = Math.Clamp(height, 0, Height);
        return (Make(X, Bottom - h, Width, h), Make(X, Y, Width, Height - h - gap));
    }

    /// <summary>Takes <paramref name="width"/> off the left, then <paramref name="gap"/> before the rest.</summary>
    public (UiRect Taken, UiRect Remainder) SplitLeft(float width, float gap = 0)
    {
        var w = Math.Clamp(width, 0, Width);
        return (Make(X, Y, w, Height), Make(X + w + gap, Y, Width - w - gap, Height));
    }

    /// <summary>Takes <paramref name="width"/> off the right, then <paramref name="gap"/> left of it.</summary>
    public (UiRect Taken, UiRect Remainder) SplitRight(float width, float gap = 0)
    {
        var w = Math.Clamp(width, 0, Width);
        return (Make(Right - w, Y, w, Height), Make(X, Y, Width - w - gap, Height));
    }

    /// <summary>Cuts into <paramref name="count"/> equal columns with <paramref name="gap"/> between them.</summary>
    public UiRect[] Columns(int count, float gap = 0)
    {
        if (count < 1) return [];
        var w = Math.Max(0, (Width - gap * (count - 1)) / count);
        var cols = new UiRect[count];
        for (var i = 0; i < count; i++) cols[i] = Make(X + i * (w + gap), Y, w, Height);
        return cols;
    }

    private static UiRect Make(float x, float y, float w, float h) => new(x, y, Math.Max(0, w), Math.Max(0, h));
}
