using Raylib_cs;

namespace GlimmerForge.Ui;

/// <summary>
/// What the UI layer draws with. The window's painter draws through Raylib; tests use one that
/// records, so layout and input logic run without a window. Called on the main thread only.
/// </summary>
public interface IUiPainter
{
    void FillRect(UiRect rect, Color color);
    void OutlineRect(UiRect rect, float thickness, Color color);

    /// <summary>Draws one line of text with its top-left corner at (x, y).</summary>
    void Text(string text, float x, float y, float size, Color color);

    /// <summary>The width of one line of text at the given size.</summary>
    float MeasureText(string text, float size);

    /// <summary>A ring segment from <paramref name="startDegrees"/> to <paramref name="endDegrees"/>.</summary>
    void Arc(float centerX, float centerY, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color);

    /// <summary>A rectangle centred on (x, y), turned by <paramref name="degrees"/> clockwise: a sprite.</summary>
    void Sprite(float centerX, float centerY, float width, float height, float degrees, Color color);

    /// <summary>Limits drawing to the rectangle until <see cref="PopClip"/> (nested clips intersect).</summary>
    void PushClip(UiRect rect);
    void PopClip();
}
