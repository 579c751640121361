namespace GlimmerForge.Ui;

/// <summary>
/// Hands out rows top to bottom inside an area, with a gap between them: the way a screen
/// lays out labels, fields and buttons without computing positions by hand. Rows keep their
/// height past the end of the area (the window clips them there) rather than squeezing together.
/// </summary>
public sealed class UiStack
{
    private readonly UiRect _area;
    private readonly float _gap;
    private float _y;

    public UiStack(UiRect area, float gap = 4)
    {
        _area = area;
        _gap = gap;
        _y = area.Y;
    }

    /// <summary>What is still free below the rows handed out (empty once they reach the end).</summary>
    public UiRect Rest => new(_area.X, _y, _area.Width, Math.Max(0, _area.Bottom - _y));

    /// <summary>The next row of the given height.</summary>
    public UiRect Next(float height)
    {
        var row = new UiRect(_area.X, _y, _area.Width, Math.Max(0, height));
        _y += row.Height + _gap;
        return row;
    }

    /// <summary>Leaves empty space.</summary>
    public void Space(float height) => _y += Math.Max(0, height);
}
