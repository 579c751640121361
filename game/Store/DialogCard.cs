using GlimmerForge.Ui;
using Raylib_cs;

namespace GlimmerForge.Store;

/// <summary>The light card that the purchase dialogs draw over a dimmed window; answers the card's rectangle.</summary>
public static class DialogCard
{
    public static readonly Color Ink = new(30, 34, 44, 255);
    public static readonly Color Muted = new(100, 108, 124, 255);
    public static readonly Color Price = new(20, 110, 60, 255);

    /// <summary>Dims the window and draws a card of at most the given size in its middle.</summary>
    public static UiRect Draw(IUiPainter p, UiRect window, float width, float height)
    {
        p.FillRect(window, new Color(8, 9, 12, 200));
        var w = Math.Min(window.Width - 80, width);
        var h = Math.Min(window.Height - 80, height);
        var card = new UiRect(window.X + (window.Width - w) / 2, window.Y + (window.Height - h) / 2, w, h);
        p.FillRect(card, new Color(245, 246, 250, 255));
        p.OutlineRect(card, 1, new Color(180, 186, 200, 255));
        return card;
    }
}
