using GlimmerForge.Ui;

namespace GlimmerForge;

/// <summary>
/// Where the parts of the window go at a given size: the top bar, the tab row, the screen's
/// body and the log panel below it (a little over a quarter of the height, within limits).
/// </summary>
public readonly record struct FrameLayout(UiRect TopBar, UiRect Tabs, UiRect Body, UiRect Log)
{
    public const float TopBarHeight = 52;
    public const float TabsHeight = 48;
    public const float MinLogHeight = 120;
    public const float MaxLogHeight = 320;

    /// <summary>The layout of a window of the given size.</summary>
    public static FrameLayout For(UiRect window)
    {
        var (top, rest) = window.SplitTop(TopBarHeight);
        var (tabs, main) = rest.SplitTop(TabsHeight);
        main = main.Shrink(UiTheme.Padding, 0).SplitBottom(main.Height - UiTheme.Padding).Taken;
        var logHeight = Math.Clamp(window.Height * 0.28f, MinLogHeight, MaxLogHeight);
        var (log, body) = main.SplitBottom(logHeight, UiTheme.Padding);
        log = log.SplitTop(log.Height - UiTheme.Padding).Taken;
        return new FrameLayout(top, tabs, body, log);
    }
}
