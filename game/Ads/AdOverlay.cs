using System.Globalization;
using DeviceSim.Android;
using GlimmerForge.Ui;
using Raylib_cs;
using ZorSDK;

namespace GlimmerForge.Ads;

/// <summary>
/// Draws what the simulated ad SDK shows (<see cref="ZorlaniSDKQuiloPlugin.Shown"/>) in the window
/// and moves its shows on. A full-screen or audio ad plays by itself, one scripted step every
/// <see cref="StepSeconds"/>, until only its last step (the close) is left; "Skip" reports the next
/// step at once, "Close" the last one, a tap on the ad a click. Banners and native templates are
/// drawn at the layout the game asked for until they are hidden. Main thread.
/// </summary>
public sealed class AdOverlay
{
    /// <summary>Seconds between two steps of a playing ad.</summary>
    public const float StepSeconds = 1f;

    private readonly ZorlaniSDKQuiloPlugin _sim;
    private IReadOnlyList<ShownAd> _shown = [];
    private long _playingId = -1;
    private float _nextStepAt;
    // A step asked of the SDK and not yet seen in the snapshot: no second one until it is.
    private (long Id, int StepsLeft)? _asked;

    public AdOverlay(ZorlaniSDKQuiloPlugin sim) => _sim = sim;

    /// <summary>The full-screen or audio ad in front, if any (the oldest shown).</summary>
    public ShownAd? Front => _shown.FirstOrDefault(s => IsFullScreen(s.Format));

    /// <summary>The banners and native templates on screen.</summary>
    public IEnumerable<ShownAd> Placed => _shown.Where(s => !IsFullScreen(s.Format));

    /// <summary>Whether a full-screen ad covers the window.</summary>
    public bool IsModal => Front != null;

    /// <summary>Every show seen so far, by id (the game reports one paid impression for each).</summary>
    public IReadOnlyList<ShownAd> Shown => _shown;

    public static bool IsFullScreen(SimAdFormat format) => format is not (SimAdFormat.Banner or SimAdFormat.Native);

    /// <summary>Reads what the SDK shows now and plays the front ad on when its step is due.</summary>
    public void Update(float now)
    {
        _shown = _sim.Shown;
        if (_asked is { } asked && !_shown.Any(s => s.Id == asked.Id && s.StepsLeft == asked.StepsLeft)) _asked = null;
        var front = Front;
        if (front == null)
        {
            _playingId = -1;
            return;
        }
        if (front.Id != _playingId)
        {
            _playingId = front.Id;
            _nextStepAt = now + StepSeconds;
            return;
        }
        if (front.Paused || front.StepsLeft <= 1 || now < _nextStepAt) return;
        if (Ask(front)) _nextStepAt = now + StepSeconds;
    }

    /// <summary>"Skip" or "Close" on the front ad: reports its next step now.</summary>
    public void Advance()
    {
        if (Front is { } front) Ask(front);
    }

    /// <summary>A tap on a shown ad: its click.</summary>
    public void Tap(ShownAd shown) => _sim.Click(shown);

    /// <summary>How many steps the show has in all, from the placement's script.</summary>
    public int TotalSteps(ShownAd shown)
    {
        var script = _sim.Placement(shown.PlacementId);
        return script.ShowSteps?.Count ?? AdPlacementScript.DefaultSteps(shown.Format).Count;
    }

    private bool Ask(ShownAd shown)
    {
        if (shown.StepsLeft == 0 || _asked is { } a && a.Id == shown.Id) return false;
        _asked = (shown.Id, shown.StepsLeft);
        _sim.Step(shown);
        return true;
    }

    /// <summary>Draws banners and natives (<paramref name="modal"/> false) or the front full-screen ad (true) over the window.</summary>
    public void Draw(UiContext ui, UiRect window, bool modal)
    {
        if (!modal)
        {
            foreach (var placed in Placed) DrawPlaced(ui, window, placed);
            return;
        }
        if (Front is { } front) DrawFullScreen(ui, window, front);
    }

    /// <summary>Where a banner or native template goes in a window of the given size.</summary>
    public static UiRect PlacedRect(AdLayout layout, SimAdFormat format, UiRect window)
    {
        if (format == SimAdFormat.Native)
        {
            var height = layout.Template switch
            {
                ZorLaniTemplate.ICON => 72,
                ZorLaniTemplate.FEED => 220,
                ZorLaniTemplate.SIMPLE_FEED => 150,
                _ => 110,
            };
            return new UiRect(window.X + layout.X, window.Y + layout.Y, Math.Max(120, layout.Width), height);
        }
        float w = layout.Width == -2 ? window.Width : Math.Max(1, layout.Width);
        float h = layout.Height < 0 ? 50 : Math.Max(1, layout.Height);
        var centred = window.X + (window.Width - w) / 2 + layout.OffsetX;
        return layout.Anchor switch
        {
            1 => new UiRect(centred, window.Y + layout.OffsetY, w, h),
            2 => new UiRect(centred, window.Bottom - h - layout.OffsetY, w, h),
            _ => new UiRect(window.X + layout.X, window.Y + layout.Y, w, h),
        };
    }

    private void DrawPlaced(UiContext ui, UiRect window, ShownAd ad)
    {
        if (ad.Layout == null) return;
        var rect = PlacedRect(ad.Layout, ad.Format, window);
        var p = ui.Painter;
        p.FillRect(rect, new Color(250, 236, 200, 255));
        p.OutlineRect(rect, 2, new Color(214, 150, 40, 255));
        var ink = new Color(60, 40, 20, 255);
        var inner = rect.Shrink(8, 4);
        var (badge, text) = inner.SplitLeft(30, 8);
        ui.Label(badge, "Ad", new Color(214, 120, 20, 255), UiTheme.SmallTextSize);
        var kind = ad.Format == SimAdFormat.Banner ? "banner" : "native";
        var title = ad.Title ?? ad.PlacementId;
        if (rect.Height >= 90)
        {
            var rows = new UiStack(text);
            ui.Label(rows.Next(UiTheme.RowHeight), title, ink, UiTheme.TextSize);
            ui.Label(rows.Next(UiTheme.RowHeight - 8), $"{kind} \u00b7 {ad.PlacementId}", ink, UiTheme.SmallTextSize);
            if (rect.Height >= 150) p.FillRect(rows.Next(Math.Max(0, rows.Rest.Height - 40)), new Color(226, 196, 140, 255));
            var (install, _) = rows.Next(UiTheme.RowHeight).SplitLeft(120);
            if (ui.Button(install, "Install")) Tap(ad);
        }
        else
        {
            var (button, label) = text.SplitRight(90, 8);
            ui.Label(label, $"{title}  \u00b7  {kind} {ad.PlacementId}", ink, UiTheme.SmallTextSize);
            if (ui.Button(button.Shrink(0, Math.Max(0, (button.Height - 28) / 2)), "Open")) Tap(ad);
        }
    }

    private void DrawFullScreen(UiContext ui, UiRect window, ShownAd ad)
    {
        var p = ui.Painter;
        p.FillRect(window, new Color(8, 9, 12, 230));
        var audio = ad.Format == SimAdFormat.Audio;
        var w = Math.Min(window.Width - 80, audio ? 620 : 900);
        var h = Math.Min(window.Height - 80, audio ? 210 : 540);
        var card = new UiRect(window.X + (window.Width - w) / 2, window.Y + (window.Height - h) / 2, w, h);
        p.FillRect(card, new Color(28, 22, 40, 255));
        p.OutlineRect(card, 2, UiTheme.Accent);
        var rows = new UiStack(card.Shrink(20, 16), 6);

        ui.Label(rows.Next(UiTheme.SmallTextSize + 4), $"{FormatName(ad.Format)} \u00b7 {ad.PlacementId} \u00b7 simulated ad SDK", UiTheme.Muted, UiTheme.SmallTextSize);
        ui.Label(rows.Next(UiTheme.TitleSize + 8), _sim.Placement(ad.PlacementId).Title ?? ad.PlacementId, UiTheme.Text, UiTheme.TitleSize + 4);

        var total = Math.Max(1, TotalSteps(ad));
        var done = total - ad.StepsLeft;
        if (!audio)
        {
            // The "video": a scene that moves with each step, tapping it is a click.
            var screen = rows.Next(Math.Max(60, h - 250));
            p.FillRect(screen, new Color(46, 30, 70, 255));
            var t = (float)ui.Time;
            for (var i = 0; i < 12; i++)
            {
                var x = screen.X + (i * 97 + t * 60 * (1 + i % 3)) % Math.Max(1, screen.Width);
                var y = screen.Y + screen.Height * (0.2f + 0.6f * (0.5f + 0.5f * MathF.Sin(t * 1.3f + i)));
                p.Sprite(x, y, 26, 26, t * 90 + i * 30, new Color(200 + i * 4, 120 + i * 8, 60, 255));
            }
            ui.Label(new UiRect(screen.X + 12, screen.Bottom - 34, screen.Width - 24, 28), "tap the ad to open it", UiTheme.Muted, UiTheme.SmallTextSize);
            if (ui.IsHovered(screen) && ui.Input.MouseReleased) Tap(ad);
        }
        var bar = rows.Next(10);
        p.FillRect(bar, UiTheme.PanelBorder);
        p.FillRect(new UiRect(bar.X, bar.Y, bar.Width * done / total, bar.Height), UiTheme.Accent);
        var last = ad.LastStep?.ToString().ToLowerInvariant() ?? "starting";
        var state = $"step {done.ToString(CultureInfo.InvariantCulture)} of {total.ToString(CultureInfo.InvariantCulture)}: {last}" + (ad.Paused ? " (paused)" : "");
        ui.Label(rows.Next(UiTheme.RowHeight), state, ad.Paused ? UiTheme.Warning : UiTheme.Text);

        var buttons = rows.Next(UiTheme.RowHeight + 6);
        var (right, left) = buttons.SplitRight(150, 10);
        var closing = ad.StepsLeft <= 1;
        if (ui.Button(right, closing ? "Close \u2717" : "Skip \u2192", enabled: ad.StepsLeft > 0)) Advance();
        if (audio)
        {
            var (toggle, rest) = left.SplitLeft(150, 10);
            if (ui.Button(toggle, ad.Paused ? "Resume" : "Pause")) PauseRequested?.Invoke(ad, !ad.Paused);
            var (tap, _) = rest.SplitLeft(150);
            if (ui.Button(tap, "Open ad")) Tap(ad);
        }
        else ui.Label(left, closing ? "the ad has finished" : "playing\u2026", UiTheme.Muted, UiTheme.SmallTextSize);
    }

    /// <summary>Raised when the player pauses (true) or resumes (false) a shown audio ad: the game calls the audio facade.</summary>
    public event Action<ShownAd, bool>? PauseRequested;

    /// <summary>The format as the screens name it.</summary>
    public static string FormatName(SimAdFormat format) => format switch
    {
        SimAdFormat.RewardVideo => "Rewarded video",
        SimAdFormat.RewardedInterstitial => "Rewarded interstitial",
        SimAdFormat.Interstitial => "Interstitial",
        SimAdFormat.Banner => "Banner",
        SimAdFormat.Native => "Native",
        _ => "Audio",
    };
}
