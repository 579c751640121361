using System.Numerics;
using GameEngine;
using GameEngine.UI;
using GlimmerForge.Ads;
using GlimmerForge.Ui;
using Raylib_cs;
using ZorSDK;

namespace GlimmerForge.Screens;

/// <summary>
/// The promotional video view (<see cref="PromoAd"/>) playing in the window: set up once the ad plug-in
/// client is initialised, shown and hidden with buttons, its events as they arrive. The view is the
/// engine's "PromoAd" object built from its template: the screen draws it where its root is anchored
/// (nothing while it is parked off screen), the video as the frames the video player draws into the
/// render texture (a pattern that moves with the frame index: no real video is decoded), the title, and
/// its two buttons, pressed by a click. On the simulated iOS device there is no promotion backend.
/// </summary>
public sealed class PromoScreen : GameScreen
{
    /// <summary>Where the view's root is anchored inside the screen's stage.</summary>
    public static readonly Vector2 ViewPosition = new(24, 16);

    private static readonly Vector2 Parked = new(-5000, -5000);

    private readonly List<string> _events = new();
    private bool _inited;

    public override string Title => "Promo";

    /// <summary>Whether the device has a promotion backend.</summary>
    public bool Supported => Context.Device != DeviceMode.SimIos;

    /// <summary>Whether the promotion finished loading.</summary>
    public bool Loaded { get; private set; }

    /// <summary>Whether a show was asked for and the view has not appeared or been refused yet.</summary>
    public bool Waiting { get; private set; }

    /// <summary>The last refusal of a show; none otherwise.</summary>
    public string? Refused { get; private set; }

    /// <summary>The events so far, oldest first.</summary>
    public IReadOnlyList<string> Events => _events;

    protected override void OnAttach()
    {
        if (!Supported) return;
        PromoAd.OnLoadSuccess += OnLoadSuccess;
        PromoAd.OnLoadFailed += OnLoadFailed;
        PromoAd.OnAdFetched += OnFetched;
        PromoAd.ShowFailed += OnShowFailed;
        PromoAd.OnShow += OnShown;
    }

    public override void Detach()
    {
        PromoAd.OnLoadSuccess -= OnLoadSuccess;
        PromoAd.OnLoadFailed -= OnLoadFailed;
        PromoAd.OnAdFetched -= OnFetched;
        PromoAd.ShowFailed -= OnShowFailed;
        PromoAd.OnShow -= OnShown;
    }

    private void OnLoadSuccess(string id) => Note($"loaded {id}", () => Loaded = true);
    private void OnLoadFailed(string id, int code, string message) => Note($"load failed: {code} {message}", () => Loaded = false);
    private void OnFetched(string id) => Note($"ad fetched for {id}");
    private void OnShowFailed(string id, string reason) => Note($"show refused: {reason}", () => (Refused, Waiting) = (reason, false));
    private void OnShown(string id) => Note($"showing {id}; the video is preparing", () => Refused = null);

    private void Note(string text, Action? then = null)
    {
        _events.Add($"frame {MainLoop.FrameCount}: {text}");
        if (_events.Count > 50) _events.RemoveAt(0);
        then?.Invoke();
    }

    public override void Update()
    {
        if (!Supported) return;
        if (!_inited && Context.AdsReady)
        {
            _inited = true;
            PromoAdTemplate.Register(ViewPosition);
            PromoAd.Init(AdPlacements.Promotion);
        }
        if (Waiting && View() is { } view && view.Position != Parked) Waiting = false;
    }

    /// <summary>Asks for the promotion (the "Show" button).</summary>
    internal void Show()
    {
        if (!Supported) return;
        Refused = null;
        Waiting = true;
        PromoAd.Show(AdPlacements.Promotion);
    }

    /// <summary>Parks the view (the "Hide" button).</summary>
    internal void Hide()
    {
        PromoAd.Hide();
        Waiting = false;
        Note("hidden");
    }

    /// <summary>The view as the engine holds it; none before it was built.</summary>
    internal PromoView? View()
    {
        var obj = EngineObject.FindAll(PromoAd.TemplateName).FirstOrDefault();
        if (obj == null) return null;
        var buttons = obj.Components.OfType<GameEngine.UI.Button>().ToList();
        return new PromoView(obj.GetComponent<RectTransform>()?.AnchoredPosition ?? Parked, obj.GetComponent<RawImage>()?.Texture as RenderTexture,
            obj.GetComponent<Text>()?.Value ?? "", buttons.ElementAtOrDefault(0), buttons.ElementAtOrDefault(1));
    }

    /// <summary>Whether the view is on screen (its video prepared).</summary>
    public bool OnScreen => View() is { } v && v.Position != Parked;

    /// <summary>Whether the view is on screen and its video is drawing frames.</summary>
    public bool Playing => OnScreen && View()!.Texture is { Frame: > 0, IsReleased: false };

    public override void Draw(UiContext ui, UiRect area)
    {
        var (left, right) = area.SplitLeft(MathF.Round(area.Width * 0.36f), UiTheme.Padding);
        var rows = new UiStack(ui.Panel(left, "Promotion"));
        if (!Supported)
        {
            ui.Label(rows.Next(UiTheme.RowHeight), "Promotion: not available on this device.", UiTheme.Warning);
            ui.Label(rows.Next(UiTheme.RowHeight), "The iOS build has no promotion backend.", UiTheme.Muted, UiTheme.SmallTextSize);
            ui.Label(ui.Panel(right, "Promotional video view").SplitTop(UiTheme.RowHeight).Taken, "nothing to show on this device", UiTheme.Muted, UiTheme.SmallTextSize);
            return;
        }
        var status = rows.Next(UiTheme.RowHeight);
        if (!_inited) ui.Busy(status, "waiting for the ad plug-in");
        else if (Waiting) ui.Busy(status, Loaded ? "preparing the video" : "loading the promotion");
        else if (Refused != null) ui.Label(status, "Not shown: " + Refused, UiTheme.Bad);
        else if (Playing) ui.Label(status, "playing", UiTheme.Good);
        else ui.Label(status, Loaded ? "loaded, ready to show" : "loading", Loaded ? UiTheme.Text : UiTheme.Muted);
        ui.Field(rows.Next(UiTheme.RowHeight), "placement", AdPlacements.Promotion, nameWidth: 110);
        var view = View();
        ui.Field(rows.Next(UiTheme.RowHeight), "video", view?.Texture?.FrameSource ?? "\u2014", nameWidth: 110);
        ui.Field(rows.Next(UiTheme.RowHeight), "frame", view?.Texture is { Frame: >= 0 } t ? t.Frame.ToString(System.Globalization.CultureInfo.InvariantCulture) : "\u2014", nameWidth: 110);
        var (show, hide) = rows.Next(UiTheme.RowHeight + 4).SplitLeft(150, 10);
        if (ui.Button(show, "Show", _inited && !Waiting && !Playing)) Show();
        if (ui.Button(hide.SplitLeft(150).Taken, "Hide", Playing || Waiting)) Hide();
        rows.Space(6);
        ui.Label(rows.Next(UiTheme.SmallTextSize + 4), "events", UiTheme.Muted, UiTheme.SmallTextSize);
        for (var i = _events.Count - 1; i >= 0 && rows.Rest.Height > UiTheme.SmallTextSize; i--)
            ui.Label(rows.Next(UiTheme.SmallTextSize + 4), _events[i], UiTheme.Text, UiTheme.SmallTextSize);

        var stage = ui.Panel(right, "Promotional video view");
        if (view == null || view.Position == Parked)
        {
            // An empty stage says what brings the view here.
            var hint = !_inited ? "The promotion appears here once the ad plug-in is ready."
                : Waiting ? "The promotion appears here as soon as its video is prepared."
                : Refused != null ? "Not shown (see the left). Press Show to try again."
                : "Press Show (on the left) to play the promotion here; Hide takes it away.";
            ui.Paragraph(new UiStack(stage), hint, UiTheme.Muted, UiTheme.SmallTextSize, maxLines: 3);
            return;
        }
        // The view is drawn at its anchored place, scaled down when the window is too low for it.
        var scale = Math.Min(1f, stage.Height / (ViewPosition.Y + PromoAdTemplate.ClickArea.Bottom));
        ui.PushClip(stage);
        DrawView(ui, new Vector2(stage.X, stage.Y) + view.Position * scale, scale, view);
        ui.PopClip();
    }

    private static UiRect Area(Vector2 origin, float scale, System.Drawing.RectangleF r) =>
        new(origin.X + r.X * scale, origin.Y + r.Y * scale, r.Width * scale, r.Height * scale);

    private static void DrawView(UiContext ui, Vector2 origin, float scale, PromoView view)
    {
        var p = ui.Painter;
        var video = Area(origin, scale, PromoAdTemplate.VideoArea);
        DrawFrame(p, video, view.Texture);
        p.OutlineRect(video, 2, UiTheme.Accent);
        if (ui.IsHovered(video) && ui.Input.MouseReleased) view.VideoButton?.Press();
        ui.Label(Area(origin, scale, PromoAdTemplate.TitleArea), view.Title, UiTheme.Text, UiTheme.TextSize);
        if (ui.Button(Area(origin, scale, PromoAdTemplate.ClickArea), "Learn more")) view.ClickButton?.Press();
    }

    // The "video": a pattern of rings and bars that moves with the frame index the player drew.
    private static void DrawFrame(IUiPainter p, UiRect video, RenderTexture? texture)
    {
        p.FillRect(video, new Color(20, 28, 52, 255));
        if (texture is not { Frame: >= 0, IsReleased: false }) return;
        var f = texture.Frame;
        var t = f / 30f;
        for (var i = 0; i < 6; i++)
        {
            var y = video.Y + (i * 53 + f * 2) % video.Height;
            p.FillRect(new UiRect(video.X, y, video.Width, 10), new Color(40, 60 + i * 12, 110 + i * 16, 255));
        }
        var cx = video.X + video.Width / 2 + MathF.Cos(t) * 70;
        var cy = video.Y + video.Height / 2 + MathF.Sin(t * 1.3f) * 60;
        for (var r = 0; r < 4; r++)
            p.Arc(cx, cy, 14 + r * 16, 20 + r * 16, t * 90 + r * 40, t * 90 + r * 40 + 220, new Color(240, 200 - r * 30, 90 + r * 30, 255));
        p.Sprite(video.X + 40 + (f * 3) % (video.Width - 80), video.Bottom - 40, 30, 30, f * 6, new Color(250, 236, 200, 255));
        p.Text($"frame {f} \u00b7 {Path.GetFileName(texture.FrameSource ?? "")}", video.X + 8, video.Y + 6, UiTheme.SmallTextSize, new Color(230, 236, 250, 255));
    }

    /// <summary>What the screen reads of the engine's view.</summary>
    internal sealed record PromoView(Vector2 Position, RenderTexture? Texture, string Title, GameEngine.UI.Button? ClickButton, GameEngine.UI.Button? VideoButton);
}
