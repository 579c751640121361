namespace GlimmerForge.Ui;

/// <summary>
/// Hands out rows top to bottom inside an area, with a gap between them: the way a screen
/// lays out labels, fields and buttons without computing positions by hand.
/// </summary>
public sealed class UiStack
{
    private UiRect _rest;
    private readonly float _gap;

    public UiStack(UiRect area, float gap = 6)
    {
        _rest = area;
        _gap = gap;
    }

    /// <summary>What is still free below the rows handed out.</summary>
    public UiRect Rest => _rest;

    /// <summary>The next row of the given height (clipped to what is left).</summary>
    public UiRect Next(float height)
    {
        var (row, rest) = _rest.SplitTop(height, _gap);
        _rest = rest;
        return row;
    }

    /// <summary>Leaves empty space.</summary>
    public void Space(float height) => _rest = _rest.SplitTop(height).Remainder;
}
