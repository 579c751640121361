/*
 * Answers the game's calls to the iOS plug-in and keeps the ads they put on screen in one
 * dictionary, keyed by show id. The constructor hooks handlers to the plug-in's call names, so
 * nothing reacts until it has run. Show calls go through Put, which adds an entry; Step raises the
 * callback for the entry's next step, then replaces or removes it, while banners stay until hidden
 * or destroyed. Banner handlers receive native handles and find the placement through the
 * plug-in's Banners map.
 */
using System.Collections.Concurrent;
using DeviceSim.Android;
using DeviceSim.iOS;

namespace GlimmerForge.Ads;

/// <summary>
/// The simulated iOS ad plug-in scripted for the game's placements and shown in the window: its init
/// succeeds, loads of interstitials, rewarded videos and banners succeed, availability is answered yes,
/// and a show puts the ad on the stage, where every step the overlay asks for is raised as the plug-in's
/// callback on its own native thread (start, playing, finish, the reward, close). Thread-safe.
/// </summary>
public sealed class IosAdStage : IAdStage
{
    /// <summary>
    /// Step raises these in order. Reward stands before Close because AdRewards drops a reward that
    /// comes after the show has ended.
    /// </summary>
    private static readonly AdStep[] VideoSteps = [AdStep.Start, AdStep.Playing, AdStep.Finish, AdStep.Reward, AdStep.Close];
    private static readonly AdStep[] InterstitialSteps = [AdStep.Impression, AdStep.Close];

    private readonly AdPluginSim _sim;
    private readonly ConcurrentDictionary<long, ShownAd> _shown = new();
    /// <summary>
    /// Filled by CreateBanner and read when the banner is shown; a handle without an entry gives a
    /// null layout.
    /// </summary>
    private readonly ConcurrentDictionary<nint, AdLayout> _bannerLayouts = new();
    private readonly ConcurrentDictionary<string, string> _titles = new(StringComparer.Ordinal);
    private long _nextId;

    public IosAdStage(AdPluginSim sim)
    {
        _sim = sim;
        sim.OnCall("Init", _ => sim.Raise(AdPluginSim.InitSuccess));
        sim.OnCall("LoadInterstitial", c => sim.Raise(AdPluginSim.InterstitialLoadSuccess, (string?)c.Arguments[0]));
        sim.OnCall("LoadRewardVideo", c => sim.Raise(AdPluginSim.VideoLoadSuccess, (string?)c.Arguments[0]));
        sim.Answer("IsInterstitialAvailable", true);
        sim.Answer("IsRewardVideoAvailable", true);
        sim.Answer("IsBannerAvailable", true);
        sim.OnCall("ShowRewardVideo", c => Put(SimAdFormat.RewardVideo, (string?)c.Arguments[0], VideoSteps.Length, null));
        sim.OnCall("ShowInterstitial", c => Put(SimAdFormat.Interstitial, (string?)c.Arguments[0], InterstitialSteps.Length, null));
        sim.OnCall("CreateBanner", c =>
        {
            var (w, h, x, y, pos, ox, oy) = ((int)c.Arguments[2]!, (int)c.Arguments[3]!, (int)c.Arguments[4]!, (int)c.Arguments[5]!, (int)c.Arguments[6]!, (int)c.Arguments[7]!, (int)c.Arguments[8]!);
            // Position 1 or 2 is kept as the anchor, which AdOverlay.PlacedRect centres at the top
            // or bottom; any other becomes -1, so the banner goes by its x and y.
            _bannerLayouts[(nint)c.Arguments[0]!] = new AdLayout(x, y, w, h, pos is 1 or 2 ? pos : -1, ox, oy, 0);
        });
        foreach (var load in new[] { "LoadBanner", "LoadFixedBanner", "LoadCachedBanner" })
            sim.OnCall(load, c =>
            {
                var handle = (nint)c.Arguments[0]!;
                sim.Raise(AdPluginSim.BannerLoaded, handle, sim.Banners.GetValueOrDefault(handle));
            });
        sim.OnCall("ShowBanner", c => ShowBanner((nint)c.Arguments[0]!));
        sim.OnCall("HideBanner", c => HideBanner((nint)c.Arguments[0]!));
        sim.OnCall("DestroyBanner", c => HideBanner((nint)c.Arguments[0]!));
    }

    /// <summary>The reward a rewarded video reports.</summary>
    public const string RewardAmount = "10";

    /// <summary>The plug-in's native thread.</summary>
    public int ThreadId => _sim.Thread.ManagedThreadId;

    public string Name => "simulated iOS ad plug-in";

    /// <summary>
    /// The dictionary has no order, so sorting by the rising id puts the oldest show first, the one
    /// AdOverlay.Front picks.
    /// </summary>
    public IReadOnlyList<ShownAd> Shown => _shown.Values.OrderBy(s => s.Id).ToList();

    /// <summary>Sets the title an ad of the placement shows.</summary>
    public void SetTitle(string placementId, string title) => _titles[placementId] = title;

    public string? Title(string placementId) => _titles.GetValueOrDefault(placementId);

    public int TotalSteps(ShownAd shown) => shown.Format == SimAdFormat.RewardVideo ? VideoSteps.Length : InterstitialSteps.Length;

    public void Step(ShownAd shown)
    {
        // The caller's record may be an old snapshot, so the current entry is looked up by id. A
        // show already removed, or a banner, which has 0 steps, does nothing.
        if (!_shown.TryGetValue(shown.Id, out var now) || now.StepsLeft == 0) return;
        var steps = now.Format == SimAdFormat.RewardVideo ? VideoSteps : InterstitialSteps;
        // StepsLeft counts down while the index counts up: a rewarded video with 5 left takes
        // index 5 - 5 = 0 (Start), with 1 left index 4 (Close).
        var step = steps[steps.Length - now.StepsLeft];
        _ = step switch
        {
            AdStep.Start => _sim.Raise(AdPluginSim.VideoStart),
            AdStep.Playing => _sim.Raise(AdPluginSim.VideoPlaying),
            AdStep.Finish => _sim.Raise(AdPluginSim.VideoFinish),
            AdStep.Reward => _sim.Raise(AdPluginSim.VideoRewarded, RewardAmount),
            AdStep.Impression => _sim.Raise(AdPluginSim.InterstitialImpression),
            _ => _sim.Raise(now.Format == SimAdFormat.RewardVideo ? AdPluginSim.VideoClose : AdPluginSim.InterstitialClose),
        };
        var next = now with { LastStep = step, StepsLeft = now.StepsLeft - 1 };
        if (next.StepsLeft == 0) _shown.TryRemove(now.Id, out _);
        else _shown[now.Id] = next;
    }

    public void Click(ShownAd shown)
    {
        if (!_shown.ContainsKey(shown.Id)) return;
        _ = shown.Format switch
        {
            SimAdFormat.RewardVideo => _sim.Raise(AdPluginSim.VideoClick),
            SimAdFormat.Interstitial => _sim.Raise(AdPluginSim.InterstitialClick),
            _ => _sim.Raise(AdPluginSim.BannerClick, BannerHandle(shown)),
        };
    }

    private nint BannerHandle(ShownAd shown) => _sim.BannerOf(shown.PlacementId);

    private void Put(SimAdFormat format, string? placementId, int steps, AdLayout? layout)
    {
        var id = Interlocked.Increment(ref _nextId);
        var placement = placementId ?? "";
        // The title is read now, so a later SetTitle leaves an ad already on the stage unchanged.
        _shown[id] = new ShownAd(id, format, placement, null, steps, false, layout, Title(placement));
    }

    private void ShowBanner(nint handle)
    {
        var placement = _sim.Banners.GetValueOrDefault(handle) ?? "";
        // A placement whose banner is already on the stage gets no second entry and no second
        // impression.
        if (_shown.Values.Any(s => s.Format == SimAdFormat.Banner && s.PlacementId == placement)) return;
        Put(SimAdFormat.Banner, placement, 0, _bannerLayouts.GetValueOrDefault(handle));
        _ = _sim.Raise(AdPluginSim.BannerImpression, handle);
    }

    private void HideBanner(nint handle)
    {
        var placement = _sim.Banners.GetValueOrDefault(handle);
        // Values is a copy, so removing inside the loop does not disturb it. The handle's layout
        // is kept for a later show.
        foreach (var s in _shown.Values.Where(s => s.Format == SimAdFormat.Banner && s.PlacementId == placement)) _shown.TryRemove(s.Id, out _);
    }
}
