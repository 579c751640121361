using DeviceSim.iOS;
using GameEngine;
using GlimmerForge.Ads;
using GlimmerForge.Screens;

namespace GlimmerForge.Tests;

/// <summary>The Ads screen on the simulated iOS device: the iOS plug-in's callbacks arrive on its native thread and reach the screen on the main thread.</summary>
public sealed class IosAdsTests() : GameHarness<AdsScreen>(DeviceMode.SimIos)
{
    private const string Rv = "Rewarded video";

    [Fact]
    public void A_rewarded_video_on_the_ios_plug_in_plays_step_by_step_and_credits_its_reward_on_the_main_thread()
    {
        FramesUntil(() => Screen.InitResult != null);
        Assert.Equal((true, "initialised"), Screen.InitResult!.Value);
        Assert.Equal(RuntimePlatform.iOS, AppInfo.Platform);
        Assert.False(Screen.Supports("Native"));
        Assert.Contains("not available on a simulated iOS device", Frame());

        Screen.Load(Rv);
        FramesUntil(() => Screen.Format(Rv).Available == true);
        Screen.Show(Rv);
        FramesUntil(() => Screen.Overlay!.Front != null);
        Assert.Contains("Dragonfire Forge", Frame());
        Assert.Contains(Context.Sims.IosAds!.Calls, c => c.Function == "ShowRewardVideo" && (string?)c.Arguments[0] == AdPlacements.RewardVideo);

        FramesUntil(() =>
        {
            Time.Advance(TimeSpan.FromSeconds(AdOverlay.StepSeconds));
            return Context.Inventory.Count("Gems") == 10;
        });
        Screen.Overlay!.Advance();
        FramesUntil(() => Screen.Overlay.Front == null && Screen.Format(Rv).LastEvent == "close");

        var events = Screen.Feed.Events.Where(e => e.Format == Rv).Select(e => (e.Text, e.Thread)).ToList();
        Assert.Equal(["loaded", "start", "playing", "finish", "rewarded 10", "close"], events.Select(e => e.Text));
        Assert.All(events.Skip(1), e => Assert.Equal("SDK", e.Thread)); // the plug-in's own thread, listed on the main thread
        Assert.Equal(10, Context.Inventory.Count("Gems"));
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
    }
}
