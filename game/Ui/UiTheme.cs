using Raylib_cs;

namespace GlimmerForge.Ui;

/// <summary>Colours and sizes shared by every screen, so they all look like one game.</summary>
public static class UiTheme
{
    public static readonly Color Background = new(22, 24, 30, 255);
    public static readonly Color Bar = new(30, 33, 41, 255);
    public static readonly Color Panel = new(34, 37, 46, 255);
    public static readonly Color PanelBorder = new(60, 65, 80, 255);
    public static readonly Color Text = new(226, 229, 236, 255);
    public static readonly Color Muted = new(150, 157, 172, 255);
    public static readonly Color Accent = new(98, 170, 255, 255);
    public static readonly Color Good = new(96, 204, 128, 255);
    public static readonly Color Warning = new(240, 184, 72, 255);
    public static readonly Color Bad = new(236, 98, 98, 255);
    public static readonly Color Button = new(52, 58, 74, 255);
    public static readonly Color ButtonHover = new(66, 74, 94, 255);
    public static readonly Color ButtonDown = new(44, 80, 130, 255);
    public static readonly Color ButtonDisabled = new(40, 43, 52, 255);

    /// <summary>Body text size in pixels.</summary>
    public const float TextSize = 20;
    public const float SmallTextSize = 16;
    public const float TitleSize = 26;

    /// <summary>Height of a button or a field row.</summary>
    public const float RowHeight = 30;
    public const float Padding = 12;
}
