using System.Globalization;
using DeviceSim.Android;
using GameEngine;
using GlimmerForge.Ads;
using GlimmerForge.Ui;
using ZorSDK;

namespace GlimmerForge.Screens;

/// <summary>
/// Every ad format the device has, at work: on the simulated Android device all of them, on the
/// simulated iOS device the rewarded video, the interstitial and the banner (over the iOS plug-in,
/// whose callbacks arrive on its native thread), on a plain desktop the standalone audio test ad. The
/// plug-in client is initialised from the "ZorConfig" asset of the settings folder; the screen shows its
/// init result and the revenue it reports; for each format load and show buttons, its availability and
/// last event; every event as it arrives with the thread it came on; rewards credited to the inventory.
/// What the simulated SDK shows is drawn over the window (<see cref="AdOverlay"/>). A format the device
/// lacks says so and is never called. The promotion has its own screen.
/// </summary>
public sealed class AdsScreen : GameScreen
{
    private const string Rv = "Rewarded video", Ri = "Rewarded interstitial", Is = "Interstitial", Banner = "Banner",
        Native = "Native", Audio = "Audio", Suite = "Test suite";

    /// <summary>The formats each device has.</summary>
    public static IReadOnlyList<string> FormatsOn(DeviceMode device) => device switch
    {
        DeviceMode.Android => [Rv, Ri, Is, Banner, Native, Audio, Suite],
        DeviceMode.SimIos => [Rv, Is, Banner],
        _ => [Audio],
    };

    private readonly Dictionary<string, AdFormatState> _formats = new(StringComparer.Ordinal);
    private readonly HashSet<long> _paidShows = new();
    private ZorlaniSDKQuiloPlugin? _sim;
    private IAdStage? _stage;
    private IReadOnlyList<string> _supported = [];
    private AdEventFeed _feed = new(() => -1);
    private AdOverlay? _overlay;
    private ZorLanSDKQuiloPluginClient? _client;
    private ZorRewardVideoAd? _rv;
    private ZorRewardedInterstitialAd? _ri;
    private ZorInterstitialAd? _is;
    private ZorBannerView? _banner;
    private ZorNativeAd? _native;
    private ZorAudioAd? _audio;
    private bool _bannerShown;
    private bool _nativeShown;
    private UiRect _nativeSlot = new(0, 0, 360, 110);

    public override string Title => "Ads";

    /// <summary>How long a load may go unanswered before the format can be loaded again (the engine's clock).</summary>
    public static readonly TimeSpan LoadTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Whether the ad plug-in has a backend on this device (the simulated Android or iOS plug-in).</summary>
    public bool Available => _stage != null;

    /// <summary>Whether the device has the format.</summary>
    public bool Supports(string format) => _supported.Contains(format);

    /// <summary>The init result: none while under way, then (success, text).</summary>
    public (bool Ok, string Text)? InitResult { get; private set; }

    /// <summary>Paid impressions reported, and their sum.</summary>
    public int RevenueEvents { get; private set; }
    public double RevenueTotal { get; private set; }

    internal AdEventFeed Feed => _feed;
    internal AdOverlay? Overlay => _overlay;
    internal AdFormatState Format(string name) => _formats[name];

    public override bool IsModal => _overlay?.IsModal ?? false;

    protected override void OnAttach()
    {
        foreach (var (name, placement) in new[]
                 {
                     (Rv, AdPlacements.RewardVideo), (Ri, AdPlacements.RewardedInterstitial), (Is, AdPlacements.Interstitial),
                     (Banner, AdPlacements.Banner), (Native, AdPlacements.Native), (Audio, AdPlacements.Audio),
                     (Suite, "test suite"),
                 })
            _formats[name] = new AdFormatState(name, placement);

        _supported = FormatsOn(Context.Device);
        _sim = Context.Sims.Ads;
        if (_sim is { } sim)
        {
            AdSimSetup.Script(sim);
            _stage = new AndroidAdStage(sim);
            _feed = new AdEventFeed(() => sim.Thread.ManagedThreadId);
        }
        else if (Context.Sims.IosAds is { } ios)
        {
            var stage = new IosAdStage(ios);
            AdSimSetup.Script(stage);
            _stage = stage;
            _feed = new AdEventFeed(() => stage.ThreadId);
        }
        if (_stage == null)
        {
            // A desktop has no ad plug-in: only the standalone backends answer. The client's Init (the form
            // without an answer) still starts the ad dispatcher that their facades report through.
            _client = ZorLanSDKQuiloPluginClient.GetZorLanSDKQuiloPluginClient();
            _client.Init();
            InitResult = (true, "none on a desktop: standalone test ads");
            Context.AdsReady = true;
            BindAudio();
            return;
        }
        _overlay = new AdOverlay(_stage);
        _overlay.PauseRequested += (ad, pause) =>
        {
            if (pause) _audio?.Pause(ad.PlacementId);
            else _audio?.Resume(ad.PlacementId);
        };

        Resources.Folder = Path.Combine(AppContext.BaseDirectory, "settings");
        _client = ZorLanSDKQuiloPluginClient.GetZorLanSDKQuiloPluginClient();
        _client.SetDebug(true);
        _client.RegisterAdRevenueListener(OnRevenue);
        _client.Init(
            () => _feed.Report("SDK", "init: success", then: () =>
            {
                InitResult = (true, "initialised");
                Context.AdsReady = true;
            }),
            (code, message) => _feed.Report("SDK", $"init failed: {code} {message}", true, () => InitResult = (false, $"failed: {code} {message}")));

        BindVideoFormats();
        BindOtherFormats();
        Context.Rewards.Saved += OnRewardSaved;
    }

    private void OnRewardSaved(UnsavedReward reward) => _feed.Report(reward.Source, $"+{reward.Amount.ToString(CultureInfo.InvariantCulture)} {reward.Item} saved");

    /// <summary>Why the device cannot show the format (for its row and the scenario); none when it can.</summary>
    public string? Unavailable(string format) =>
        Supports(format) ? null : $"{format}: not available on a {GameContext.Describe(Context.Device)} device";

    // On the SDK's thread: an amount that is not a finite, non-negative number (or would make the total one) is refused.
    private void OnRevenue(ZorAdRevenueEntity? revenue)
    {
        if (revenue == null)
        {
            RefuseRevenue("a paid impression without its record", "no record");
            return;
        }
        var amount = revenue.getRevenue();
        if (!double.IsFinite(amount) || amount < 0)
        {
            var shown = amount.ToString(CultureInfo.InvariantCulture);
            RefuseRevenue($"a revenue of {shown} for {revenue.getPlacementId()}", shown);
            return;
        }
        var text = $"revenue {amount.ToString("0.0000", CultureInfo.InvariantCulture)} {revenue.getCurrency()} for {revenue.getPlacementId()} ({revenue.getAdNetwork()})";
        _feed.Report("SDK", text, then: () =>
        {
            if (!double.IsFinite(RevenueTotal + amount))
            {
                RefuseRevenue($"a revenue of {amount.ToString(CultureInfo.InvariantCulture)} that takes the total past what it can hold", "total full");
                return;
            }
            RevenueEvents++;
            RevenueTotal += amount;
        });
    }

    private void RefuseRevenue(string what, string shortly)
    {
        EngineLog.Warning($"Ads: {what} is not counted.");
        _feed.Report("SDK", $"revenue refused: {shortly}", true);
    }

    private void Event(string format, string text, bool failure = false, Action? then = null) =>
        _feed.Report(format, text, failure, () =>
        {
            var state = _formats[format];
            state.LastEvent = text;
            state.LastFailed = failure;
            then?.Invoke();
        });

    // A reward the SDK reported: credited when it is the running show's first (see AdRewards); what else became of it is listed.
    private void Credit(string format, string? amountText) => Rewarded(format, Context.Rewards.Reward(format, AdPlacements.RewardItem, amountText));

    // Listed only: the format's row keeps showing the SDK's last event.
    private void Rewarded(string format, string? outcome)
    {
        if (outcome != null) _feed.Report(format, outcome, true);
    }

    // A show's close or error: rewards after it are not the show's.
    private void Ended(string format, string text, bool failure = false, Action? then = null) =>
        Event(format, text, failure, () =>
        {
            Context.Rewards.ShowEnded(format);
            then?.Invoke();
        });

    private void BindVideoFormats()
    {
        // One facade per format, kept: the SDK reports to the facade that called it last.
        _rv = ZorRewardVideoAd.GetZorRewardVideoAd();
        _rv.OnLoadSuccess += _ => Event(Rv, "loaded", then: () => Loaded(Rv, _rv.IsRewardVideoAvailable(AdPlacements.RewardVideo)));
        _rv.OnLoadFailed += (c, m) => Event(Rv, $"load failed: {c} {m}", true, () => Loaded(Rv, _rv.IsRewardVideoAvailable(AdPlacements.RewardVideo)));
        _rv.OnRewardedVideoStart += () => Event(Rv, "start");
        _rv.OnRewardedVideoPlaying += () => Event(Rv, "playing");
        _rv.OnRewardedVideoFinish += () => Event(Rv, "finish");
        _rv.OnRewardedVideoClick += () => Event(Rv, "click");
        _rv.OnRewardedVideoRewarded += amount => Event(Rv, $"rewarded {amount}", then: () => Credit(Rv, amount));
        _rv.OnRewardedVideoClose += () => Ended(Rv, "close", then: () => _formats[Rv].Available = _rv.IsRewardVideoAvailable(AdPlacements.RewardVideo));
        _rv.OnRewardedVideoError += (c, m) => Ended(Rv, $"error: {c} {m}", true);

        _ri = ZorRewardedInterstitialAd.GetZorRewardedInterstitialAd();
        _ri.OnLoadSuccess += _ => Event(Ri, "loaded", then: () => Loaded(Ri, _ri.IsRewardedInterstitialAvailable(AdPlacements.RewardedInterstitial)));
        _ri.OnLoadFailed += (c, m) => Event(Ri, $"load failed: {c} {m}", true, () => Loaded(Ri, _ri.IsRewardedInterstitialAvailable(AdPlacements.RewardedInterstitial)));
        _ri.OnRewardedInterstitialStart += () => Event(Ri, "start");
        _ri.OnRewardedInterstitialPlaying += () => Event(Ri, "playing");
        _ri.OnRewardedInterstitialFinish += () => Event(Ri, "finish");
        _ri.OnRewardedInterstitialClick += () => Event(Ri, "click");
        _ri.OnRewardedInterstitialRewarded += amount => Event(Ri, $"rewarded {amount}", then: () => Credit(Ri, amount));
        _ri.OnRewardedInterstitialClose += () => Ended(Ri, "close", then: () => _formats[Ri].Available = _ri.IsRewardedInterstitialAvailable(AdPlacements.RewardedInterstitial));
        _ri.OnRewardedInterstitialError += (c, m) => Ended(Ri, $"error: {c} {m}", true);

        _is = ZorInterstitialAd.GetZorInterstitialAd();
        _is.OnInterstitialLoadSuccess += _ => Event(Is, "loaded", then: () => Loaded(Is, _is.IsInterstitialAvailable(AdPlacements.Interstitial)));
        _is.OnInterstitialLoadFailed += (c, m) => Event(Is, $"load failed: {c} {m}", true, () => Loaded(Is, _is.IsInterstitialAvailable(AdPlacements.Interstitial)));
        _is.OnInterstitialImpression += () => Event(Is, "impression");
        _is.OnInterstitialClick += () => Event(Is, "click");
        _is.OnInterstitialClose += () => Event(Is, "close", then: () => _formats[Is].Available = _is.IsInterstitialAvailable(AdPlacements.Interstitial));
        _is.OnInterstitialError += (c, m) => Event(Is, $"error: {c} {m}", true);
    }

    private void BindOtherFormats()
    {
        _banner = new ZorBannerView(AdPlacements.Banner, AdSize.BANNER, ZorBannerPosition.BANNER_POSITION_BOTTOM_CENTER, 0, 0);
        _banner.OnAdLoaded += _ => Event(Banner, "loaded", then: () => Loaded(Banner, _banner.IsBannerAdAvailable()));
        _banner.OnAdImpression += () => Event(Banner, "impression");
        _banner.OnAdClick += () => Event(Banner, "click");
        _banner.OnAdError += (c, m) => Event(Banner, $"error: {c} {m}", true, () => Loaded(Banner, _banner.IsBannerAdAvailable()));
        if (Supports(Audio)) BindAudio();
        if (Supports(Suite)) ZorTestSuite.Init();
    }

    private void BindAudio()
    {

        _audio = ZorAudioAd.GetInstance();
        ZorAudioAd.OnFetchSuccess += AudioFetched;
        ZorAudioAd.OnFetchFailed += AudioFetchFailed;
        ZorAudioAd.OnImpression += AudioImpression;
        ZorAudioAd.OnClick += AudioClick;
        ZorAudioAd.OnError += AudioError;
        ZorAudioAd.OnReward += AudioReward;
        ZorAudioAd.OnClose += AudioClose;
    }

    private void AudioFetched() => Event(Audio, "fetched", then: () => Loaded(Audio, _audio!.IsAvailable(AdPlacements.Audio)));
    private void AudioFetchFailed(int code, string message) => Event(Audio, $"fetch failed: {code} {message}", true, () => Loaded(Audio, _audio!.IsAvailable(AdPlacements.Audio)));
    private void AudioImpression() => Event(Audio, "impression");
    private void AudioClick() => Event(Audio, "click");
    // An audio error with code -1 does not end the show (the facade keeps it showing too).
    private void AudioError(int code, string message)
    {
        if (code == -1) Event(Audio, $"error: {code} {message}", true);
        else Ended(Audio, $"error: {code} {message}", true);
    }
    private void AudioReward() => Event(Audio, "reward", then: () => Rewarded(Audio, Context.Rewards.Reward(Audio, AdPlacements.RewardItem, AdPlacements.AudioReward)));
    private void AudioClose() => Ended(Audio, "close", then: () => _formats[Audio].Available = _audio!.IsAvailable(AdPlacements.Audio));

    private void Loaded(string format, bool available)
    {
        var state = _formats[format];
        state.Loading = false;
        state.Available = available;
    }

    public override void Update()
    {
        Context.Rewards.RetryWrites();
        TimeOutLoads();
        if (_overlay == null) return;
        _overlay.Update(EngineClock.RealtimeSinceStartup);
        // The simulated Android network pays for every ad it puts on screen.
        if (_sim == null) return;
        foreach (var shown in _overlay.Shown)
            if (_paidShows.Add(shown.Id)) _sim.PayRevenue(AdSimSetup.Impression(shown));
    }

    public override void Detach()
    {
        Context.Rewards.Saved -= OnRewardSaved;
        ZorAudioAd.OnFetchSuccess -= AudioFetched;
        ZorAudioAd.OnFetchFailed -= AudioFetchFailed;
        ZorAudioAd.OnImpression -= AudioImpression;
        ZorAudioAd.OnClick -= AudioClick;
        ZorAudioAd.OnError -= AudioError;
        ZorAudioAd.OnReward -= AudioReward;
        ZorAudioAd.OnClose -= AudioClose;
    }

    // ---- actions (the buttons; tests call them too) ----

    internal void Load(string format)
    {
        if (!Supports(format)) return;
        var state = _formats[format];
        switch (format)
        {
            case Rv: _rv!.LoadRewardVideo(state.Placement); break;
            case Ri: _ri!.LoadRewardedInterstitial(state.Placement); break;
            case Is: _is!.LoadInterstitial(state.Placement); break;
            case Banner: _banner!.LoadFixedBannerAd(); break;
            case Native: LoadNative(); break;
            case Audio: _audio!.StartFetch(state.Placement); break;
            default: return;
        }
        state.Loading = true;
        state.LoadingSince = EngineClock.RealtimeSinceStartup;
    }

    // A load the SDK never answers would keep its format loading, and its Load button off, for the rest of the
    // run: after LoadTimeout the player may load again. A late answer still counts: it asks the SDK what is available.
    private void TimeOutLoads()
    {
        var now = EngineClock.RealtimeSinceStartup;
        foreach (var state in _formats.Values)
        {
            if (!state.Loading || now - state.LoadingSince < (float)LoadTimeout.TotalSeconds) continue;
            state.Loading = false;
            var seconds = LoadTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture);
            EngineLog.Warning($"{state.Name}: the SDK did not answer the load in {seconds} s; it may be loaded again.");
            Event(state.Name, "load timed out", true);
        }
    }

    private void LoadNative()
    {
        _native?.HideNativeAd();
        _nativeShown = false;
        var slot = _nativeSlot;
        var native = new ZorNativeAd(AdPlacements.Native, ZorLaniTemplate.ICON, (int)slot.X, (int)slot.Y, (int)slot.Width);
        native.OnRequestFinish += (e, ad) =>
        {
            var ok = ad != null && (e == null || e.getCode() == 0);
            Event(Native, ok ? "request finished" : $"request finished without an ad ({e?.getCode()} {e?.getMessage()})", !ok, () =>
            {
                // The answer of a native ad replaced by a later load (one that timed out) says nothing of the current one.
                if (native == _native) Loaded(Native, ok);
                else EngineLog.Warning("Native: a late answer for a native ad loaded again since; ignored.");
            });
        };
        native.OnTemplateImpression += () => Event(Native, "impression");
        native.OnTemplateClick += () => Event(Native, "click");
        native.OnTemplateError += (c, m) => Event(Native, $"error: {c} {m}", true);
        _native = native;
        native.LoadNativeAd();
    }

    internal void Show(string format)
    {
        if (!Supports(format)) return;
        var state = _formats[format];
        // The show may pay one reward; the audio facade refuses (and reports nothing) when no ad is fetched.
        if (format is Rv or Ri || (format == Audio && _audio!.IsAvailable(state.Placement))) Context.Rewards.ShowStarted(format);
        switch (format)
        {
            case Rv: _rv!.ShowRewardVideo(state.Placement); break;
            case Ri: _ri!.ShowRewardedInterstitial(state.Placement); break;
            case Is: _is!.ShowInterstitial(state.Placement); break;
            case Banner:
                if (_bannerShown) _banner!.HideAd();
                else _banner!.ShowBannerAd();
                _bannerShown = !_bannerShown;
                break;
            case Native:
                if (_nativeShown) _native?.HideNativeAd();
                else _native?.ShowNativeAd();
                _nativeShown = !_nativeShown && _native != null;
                break;
            case Audio: _audio!.Show(state.Placement); break;
            case Suite:
                ZorTestSuite.StartTestSuite();
                Event(Suite, $"started ({_sim!.TestSuiteStarts + 1})");
                break;
        }
    }

    // ---- drawing ----

    public override void Draw(UiContext ui, UiRect area)
    {
        var (formats, inventory, slot, events) = Layout(area);
        DrawFormats(ui, formats);
        DrawInventory(ui, inventory);
        DrawSlot(ui, slot);
        DrawEvents(ui, events);
    }

    private static (UiRect Formats, UiRect Inventory, UiRect Slot, UiRect Events) Layout(UiRect area)
    {
        var (left, right) = area.SplitLeft(MathF.Round(area.Width * 0.58f), UiTheme.Padding);
        var (top, events) = right.SplitTop(142, UiTheme.Padding); // room for the last credit on two lines
        var (inventory, slot) = top.SplitLeft(MathF.Round(top.Width * 0.45f), UiTheme.Padding);
        return (left, inventory, slot, events);
    }

    // Inside the native slot's panel: where the native template is asked to appear.
    private static UiRect SlotInside(UiRect slot) => slot.Shrink(UiTheme.Padding).SplitTop(UiTheme.TitleSize + 2, 8).Remainder;

    private void DrawFormats(UiContext ui, UiRect rect)
    {
        var rows = new UiStack(ui.Panel(rect, "Ad formats"));
        var head = rows.Next(UiTheme.RowHeight);
        if (InitResult is not { } init) ui.Busy(head, "initialising the ad plug-in");
        else if (_stage == null) ui.Label(head, "ad plug-in: " + init.Text, UiTheme.Warning);
        else
        {
            var revenue = $"  \u00b7  revenue: {Words.Count(RevenueEvents, "event")}, {RevenueTotal.ToString("0.0000", CultureInfo.InvariantCulture)} USD";
            ui.Label(head, "plug-in " + init.Text + revenue, init.Ok ? UiTheme.Good : UiTheme.Bad);
        }
        foreach (var state in _formats.Values) DrawFormat(ui, rows.Next(UiTheme.RowHeight), state);
    }

    private void DrawFormat(UiContext ui, UiRect row, AdFormatState state)
    {
        var (name, rest) = row.SplitLeft(196, 6);
        ui.Label(name, state.Name);
        var (buttons, status) = rest.SplitRight(176, 8);
        var (load, show) = buttons.SplitLeft(84, 8);
        var ready = InitResult is { Ok: true };
        if (!Supports(state.Name))
        {
            ui.Label(rest, $"not available on a {GameContext.Describe(Context.Device)} device", UiTheme.Muted, UiTheme.SmallTextSize);
            return;
        }
        var showing = _overlay?.Shown.Any(s => AdOverlay.FormatName(s.Format) == state.Name) ?? false;

        var canLoad = ready && state.Name != Suite && !state.Loading;
        if (ui.Button(load, "Load", canLoad)) Load(state.Name);
        var (showText, canShow) = state.Name switch
        {
            Banner => (_bannerShown ? "Hide" : "Show", ready && (_bannerShown || state.Available == true)),
            Native => (_nativeShown ? "Hide" : "Show", ready && (_nativeShown || state.Available == true)),
            Suite => ("Start", ready),
            _ => ("Show", ready && state.Available == true && !showing),
        };
        if (ui.Button(show, showText, canShow)) Show(state.Name);

        if (state.Loading) ui.Busy(status, "loading\u2026");
        else if (showing && state.Name is not (Banner or Native)) ui.Busy(status, "showing");
        else
        {
            var available = state.Available switch { true => "ready", false => "not available", null => "\u2014" };
            if (state.Name == Suite) available = $"started {_sim!.TestSuiteStarts}\u00d7";
            var text = state.LastEvent.Length > 0 ? $"{available} \u00b7 {state.LastEvent}" : available;
            ui.Label(status, text, state.LastFailed ? UiTheme.Bad : state.Available == true ? UiTheme.Good : UiTheme.Muted, UiTheme.SmallTextSize);
        }
    }

    private void DrawInventory(UiContext ui, UiRect rect)
    {
        var rows = new UiStack(ui.Panel(rect, "Inventory"));
        var items = Context.Inventory.Items;
        if (items.Count == 0) ui.Label(rows.Next(UiTheme.RowHeight), "empty", UiTheme.Muted);
        // Rewards the store refused stay in sight until they are written.
        var unsaved = Context.Rewards.UnsavedText;
        foreach (var (item, count) in items.Take(unsaved.Length > 0 ? 2 : 3))
        {
            // The count is what the player reads here: a narrow panel shortens the item's name, never the count.
            var value = count.ToString(CultureInfo.InvariantCulture);
            var nameWidth = Math.Min(110, rows.Rest.Width - ui.Painter.MeasureText(value, UiTheme.TextSize) - 8);
            ui.Field(rows.Next(UiTheme.RowHeight - 4), item, value, UiTheme.Good, nameWidth);
        }
        if (unsaved.Length > 0)
            ui.Paragraph(rows, "not saved: " + unsaved, UiTheme.Bad, UiTheme.SmallTextSize, maxLines: 2, lineHeight: UiTheme.SmallTextSize + 4);
        else if (Context.Inventory.LastChange is { } last)
            ui.Paragraph(rows, $"last: +{last.Amount} {last.Item} from {last.Source}", UiTheme.Muted, UiTheme.SmallTextSize, maxLines: 2, lineHeight: UiTheme.SmallTextSize + 4);
    }

    private void DrawSlot(UiContext ui, UiRect rect)
    {
        var inner = ui.Panel(rect, "Native slot");
        if (!_nativeShown)
            ui.Label(inner, Supports(Native) ? "the native ad appears here" : "no native ads on this device", UiTheme.Muted, UiTheme.SmallTextSize);
    }

    private void DrawEvents(UiContext ui, UiRect rect)
    {
        var inner = ui.Panel(rect, "Events (newest first)");
        var rows = new UiStack(inner, 2);
        const float line = UiTheme.SmallTextSize + 4;
        var fit = Math.Max(0, (int)(inner.Height / (line + 2)));
        var events = _feed.Events;
        if (events.Count == 0) ui.Label(rows.Next(line), "no events yet", UiTheme.Muted, UiTheme.SmallTextSize);
        for (var i = events.Count - 1; i >= 0 && i >= events.Count - fit; i--)
        {
            var e = events[i];
            var (thread, text) = rows.Next(line).SplitLeft(52, 4);
            ui.Label(thread, e.Thread, e.Thread == "main" ? UiTheme.Accent : UiTheme.Warning, UiTheme.SmallTextSize);
            ui.Label(text, $"{e.Format}: {e.Text}", e.Failure ? UiTheme.Bad : UiTheme.Text, UiTheme.SmallTextSize);
        }
    }

    public override void DrawOverlay(UiContext ui, UiRect window)
    {
        // The native template is asked for at the slot's place in this window on its next load, whichever tab is open.
        _nativeSlot = SlotInside(Layout(FrameLayout.For(window).Body).Slot);
        if (_overlay == null) return;
        if (IsModal)
        {
            // The banners stay on screen under a full-screen ad, out of reach.
            ui.InputEnabled = false;
            _overlay.Draw(ui, window, false);
            ui.InputEnabled = true;
        }
        _overlay.Draw(ui, window, IsModal);
    }
}
