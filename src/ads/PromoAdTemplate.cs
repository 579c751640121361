using System.Drawing;
using System.Numerics;
using GameEngine;
using GameEngine.UI;

namespace ZorSDK;

/// <summary>
/// The game's "PromoAd" view template: one object named "PromoAd" carrying, in this order, the root's
/// <see cref="RectTransform"/>, the <see cref="RawImage"/> that shows the video's render texture, the title
/// <see cref="Text"/>, the click <see cref="Button"/> (first), the <see cref="Button"/> over the video
/// (second), the <see cref="VideoPlayer"/> and the <see cref="PromoAd"/> component wired to them. The areas
/// below are the layout the game draws and hit-tests, relative to the root's anchored position.
/// Main thread.
/// </summary>
public static class PromoAdTemplate
{
    /// <summary>Where the video (the raw image, and the button over it) sits.</summary>
    public static readonly RectangleF VideoArea = new(0, 0, 300, 300);

    /// <summary>Where the title label sits.</summary>
    public static readonly RectangleF TitleArea = new(0, 306, 300, 28);

    /// <summary>Where the click button sits.</summary>
    public static readonly RectangleF ClickArea = new(60, 340, 180, 36);

    /// <summary>The template, placing the view's root at <paramref name="position"/> (the origin when none).</summary>
    public static ViewTemplate Create(Vector2? position = null)
    {
        var at = position ?? Vector2.Zero;
        return new ViewTemplate(PromoAd.TemplateName, obj =>
        {
            var root = obj.AddComponent<RectTransform>();
            root.AnchoredPosition = at;
            root.SizeDelta = new Vector2(300, ClickArea.Bottom);
            var image = obj.AddComponent<RawImage>();
            var title = obj.AddComponent<Text>();
            var click = obj.AddComponent<Button>();
            var video = obj.AddComponent<Button>();
            var player = obj.AddComponent<VideoPlayer>();
            var view = obj.AddComponent<PromoAd>();
            ViewTemplate.SetField(view, "m_videoPlayer", player);
            ViewTemplate.SetField(view, "m_rawImage", image);
            ViewTemplate.SetField(view, "lbl_title", title);
            ViewTemplate.SetField(view, "btn_click", click);
            ViewTemplate.SetField(view, "btn_video", video);
            ViewTemplate.SetField(view, "root", root);
        });
    }

    /// <summary>Registers the template under "PromoAd" in the engine's resources, replacing any earlier one; call it before <see cref="PromoAd.Init"/>.</summary>
    public static void Register(Vector2? position = null) => Resources.Register(PromoAd.TemplateName, Create(position));
}
