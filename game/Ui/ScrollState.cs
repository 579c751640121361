namespace GlimmerForge.Ui;

/// <summary>
/// Where a scrolled list of lines stands: the first line shown, and whether it follows the end
/// so new lines come into view by themselves. Scrolling up stops following; scrolling back to
/// the end follows again.
/// </summary>
public sealed class ScrollState
{
    /// <summary>Index of the first visible line.</summary>
    public int FirstLine { get; private set; }

    /// <summary>Whether the view sticks to the last line.</summary>
    public bool Following { get; private set; } = true;

    /// <summary>
    /// Moves by <paramref name="deltaLines"/> (negative is up) over a list of <paramref name="totalLines"/>
    /// of which <paramref name="visibleLines"/> fit, and keeps the view inside the list.
    /// </summary>
    public void Update(int totalLines, int visibleLines, int deltaLines = 0)
    {
        var last = Math.Max(0, totalLines - Math.Max(0, visibleLines));
        var first = Following ? last : FirstLine;
        if (deltaLines != 0) first += deltaLines;
        FirstLine = Math.Clamp(first, 0, last);
        Following = FirstLine >= last;
    }

    /// <summary>Jumps to the first line and stops following.</summary>
    public void Home()
    {
        FirstLine = 0;
        Following = false;
    }

    /// <summary>Jumps to the end and follows from now on.</summary>
    public void End() => Following = true;
}
