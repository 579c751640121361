/*
 * Implements the UI's drawing calls on Raylib; text and clipping are the parts that keep state.
 * Text and MeasureText both go through FontFor, which loads a font on the first use of a pixel
 * size and caches it until Dispose, so measured widths match what is drawn. PushClip and PopClip
 * keep a stack of rectangles, because Raylib itself holds just one scissor area, and the outer one
 * must be applied again after a pop.
 */
using System.Numerics;
using GameEngine;
using Raylib_cs;

namespace GlimmerForge.Ui;

/// <summary>
/// Draws the UI through Raylib. Text uses a system TrueType font loaded once per size (crisp at
/// every size used); without one it falls back to Raylib's built-in font. Main thread only,
/// between the window's begin and end of drawing; needs the window to be open.
/// </summary>
public sealed class RaylibPainter : IUiPainter, IDisposable
{
    private static readonly string[] FontCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
    ];

    private readonly string? _fontPath;
    private readonly Dictionary<int, Font> _fonts = new();
    private readonly Stack<UiRect> _clips = new();
    private readonly int[] _codepoints;

    public RaylibPainter()
    {
        // The first path that exists wins, so the candidates stand in order of preference; null
        // makes FontFor use the built-in font.
        _fontPath = FontCandidates.FirstOrDefault(File.Exists);
        if (_fontPath == null) EngineLog.Warning("No TrueType font found; the window uses Raylib's built-in font.");
        _codepoints = Codepoints();
    }

    public void FillRect(UiRect rect, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), color);

    public void OutlineRect(UiRect rect, float thickness, Color color) =>
        Raylib.DrawRectangleLinesEx(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), thickness, color);

    public void Text(string text, float x, float y, float size, Color color)
    {
        var (font, spacing) = FontFor(size);
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color);
    }

    public float MeasureText(string text, float size)
    {
        var (font, spacing) = FontFor(size);
        return Raylib.MeasureTextEx(font, text, size, spacing).X;
    }

    public void Arc(float centerX, float centerY, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color) =>
        Raylib.DrawRing(new Vector2(centerX, centerY), innerRadius, outerRadius, startDegrees, endDegrees, 36, color);

    /// <summary>
    /// An origin of half the size puts the rectangle's centre on the given point and turns it about
    /// that centre: 40 by 20 gives (20, 10).
    /// </summary>
    public void Sprite(float centerX, float centerY, float width, float height, float degrees, Color color) =>
        Raylib.DrawRectanglePro(new Rectangle(centerX, centerY, width, height), new Vector2(width / 2, height / 2), degrees, color);

    public void PushClip(UiRect rect)
    {
        if (_clips.Count > 0) Raylib.EndScissorMode();
        _clips.Push(rect);
        // Applied as given, without intersecting: UiContext.PushClip passes a rectangle already
        // cut to the outer clip.
        Scissor(rect);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        Raylib.EndScissorMode();
        if (_clips.Count > 0) Scissor(_clips.Peek());
    }

    /// <summary>
    /// Call while the window is still open, since unloading frees GPU textures. The built-in font
    /// never enters the cache, so it is left to Raylib.
    /// </summary>
    public void Dispose()
    {
        foreach (var font in _fonts.Values) Raylib.UnloadFont(font);
        _fonts.Clear();
    }

    private static void Scissor(UiRect r) =>
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    private (Font Font, float Spacing) FontFor(float size)
    {
        if (_fontPath == null) return (Raylib.GetFontDefault(), size / 10);
        // Sizes that round alike share one font: 17.6 and 18 both use the 18-pixel one, which
        // Raylib scales to the requested size.
        var px = (int)MathF.Round(size);
        if (!_fonts.TryGetValue(px, out var font))
        {
            font = Raylib.LoadFontEx(_fontPath, px, _codepoints, _codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _fonts[px] = font;
        }
        return (font, 0);
    }

    // Printable ASCII and Latin-1, plus the typography and currency signs that prices and messages use.
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        // Glyphs are rasterised when the font loads, so a character missing from this list can't
        // be drawn even if the font file has it.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2192, 0x2713, 0x2717,
            0x20AC, 0x20A9, 0x20B9, 0x20BD, 0x20BA, 0x20A4, 0x20B1, 0x20AB, 0x0E3F]);
        return list.ToArray();
    }
}
