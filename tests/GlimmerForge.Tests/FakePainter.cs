using System.Numerics;
using GlimmerForge.Ui;
using Raylib_cs;

namespace GlimmerForge.Tests;

/// <summary>
/// Records what the UI draws, as a window would show it: text whose first character does not
/// fit inside the current clip is not seen. Every character is half the text size wide.
/// </summary>
internal sealed class FakePainter : IUiPainter
{
    private readonly Stack<UiRect> _clips = new();

    public List<string> Texts { get; } = new();
    public int ClipDepth => _clips.Count;

    public void FillRect(UiRect rect, Color color) { }
    public void OutlineRect(UiRect rect, float thickness, Color color) { }

    public void Text(string text, float x, float y, float size, Color color)
    {
        if (_clips.Count == 0 || (_clips.Peek().Contains(new Vector2(x, y)) && x + size / 2 <= _clips.Peek().Right)) Texts.Add(text);
    }

    public float MeasureText(string text, float size) => text.Length * size / 2;
    public void Arc(float centerX, float centerY, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color) { }
    public void Sprite(float centerX, float centerY, float width, float height, float degrees, Color color) => Sprites++;
    public int Sprites { get; set; }
    public void PushClip(UiRect rect) => _clips.Push(rect);
    public void PopClip() => _clips.Pop();
}
