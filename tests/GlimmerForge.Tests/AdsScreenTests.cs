/*
 * Follows the Ads screen from the plug-in's init through a paced rewarded show to banner and
 * native ads placed in the window. Each test waits for Initialised before it loads anything. Shows
 * are held here, so the overlay plays them as the harness's clock advances, and a test closes or
 * taps an ad through the overlay. SDK events may come from a Java thread, so results are awaited
 * with FramesUntil, and JavaThreadIdle is used where the test must show that nothing has happened.
 */
using DeviceSim.Android;
using GameEngine;
using GlimmerForge.Ads;
using GlimmerForge.Screens;
using GlimmerForge.Ui;

namespace GlimmerForge.Tests;

/// <summary>The Ads screen on the simulated Android device: the plug-in's init, a rewarded show paced by the overlay, placed ads.</summary>
public sealed class AdsScreenTests : GameHarness<AdsScreen>
{
    private const string Rv = "Rewarded video";

    private ZorlaniSDKQuiloPlugin Sim => Context.Sims.Ads!;

    private void Initialised() => FramesUntil(() => Screen.InitResult != null);

    [Fact]
    public void The_plug_in_is_initialised_from_the_settings_asset_without_its_credentials_in_the_log()
    {
        Initialised();
        Assert.Equal((true, "initialised"), Screen.InitResult!.Value);
        Assert.Equal(("placeholder-android-api-token", "placeholder-android-app-key"), (Sim.ReceivedToken, Sim.ReceivedAppKey));
        Assert.Contains(Frame(), t => t.StartsWith("plug-in initialised", StringComparison.Ordinal));
        // The frame number is set to 0 on both sides, as it depends on how long the init took.
        // Single also proves that init left exactly one event.
        Assert.Equal(new AdEvent("SDK", "init: success", "SDK", MainLoop.FrameCount, false) with { Frame = 0 }, Screen.Feed.Events.Single() with { Frame = 0 });
        Assert.DoesNotContain(Capture.Lines(), l => l.Contains("placeholder-android", StringComparison.Ordinal));
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
    }

    [Fact]
    public void A_rewarded_video_plays_step_by_step_credits_its_reward_and_waits_for_close()
    {
        Initialised();
        Screen.Load(Rv);
        Assert.True(Screen.Format(Rv).Loading);
        FramesUntil(() => Screen.Format(Rv).Available == true);
        Assert.False(Screen.Format(Rv).Loading);

        Screen.Show(Rv);
        FramesUntil(() => Screen.Overlay!.Front != null);
        Assert.True(Screen.IsModal);
        Assert.Contains("Dragonfire Forge", Frame());
        var overlay = Screen.Overlay!;

        // Nothing moves until a step is due; then one step at a time, up to the close.
        var before = overlay.Front!.StepsLeft;
        // Frames alone must not move the show. Waiting for the Java thread rules out a step that
        // is merely still on its way.
        for (var i = 0; i < 5; i++) Frame();
        JavaThreadIdle();
        Assert.Equal(before, overlay.Front!.StepsLeft);
        FramesUntil(() =>
        {
            // Half a step per pass, so the show is moved on gradually and not by several due steps
            // at once.
            Time.Advance(TimeSpan.FromSeconds(AdOverlay.StepSeconds / 2));
            return overlay.Front?.StepsLeft == 1;
        });
        // Four whole step times pass and the close is still there: time plays the other steps, but
        // the ad stays until Advance is called for the last one.
        for (var i = 0; i < 4; i++)
        {
            Time.Advance(TimeSpan.FromSeconds(AdOverlay.StepSeconds));
            JavaThreadIdle();
            Frame();
        }
        Assert.Equal(1, overlay.Front!.StepsLeft);
        Assert.Contains("Close \u2717", Frame());
        // The gems are credited while the ad is still open, before its close.
        FramesUntil(() => Context.Inventory.Count(AdPlacements.RewardItem) == 25);

        overlay.Advance();
        FramesUntil(() => overlay.Front == null && Screen.Format(Rv).LastEvent == "close");
        Assert.False(Screen.IsModal);
        // A show uses up its ad, so another load is needed before the next one.
        Assert.False(Screen.Format(Rv).Available);
        FramesUntil(() => Screen.RevenueEvents == 1);
        var shown = Frame();
        Assert.Contains(shown, t => t.EndsWith("revenue: 1 event, 0.0125 USD", StringComparison.Ordinal));
        // The last credit in full, over two lines where the panel is narrow.
        Assert.Contains("last: +25 Gems from Rewarded video", string.Join(' ', shown));

        var shows = Screen.Feed.Events.Where(e => e.Format == Rv && e.Text != "loaded").Select(e => (e.Text, e.Thread));
        // Checks order and thread together: the show's progress is recorded on the SDK's thread,
        // the reward and the close on the main one.
        Assert.Equal([("start", "SDK"), ("playing", "SDK"), ("finish", "SDK"), ("rewarded 25", "main"), ("close", "main")], shows);
        Assert.Contains(Screen.Feed.Events, e => e.Text == "revenue 0.0125 USD for gf_rv_forge (Ulvetaro)" && e.Thread == "SDK");
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
    }

    [Theory]
    [InlineData(960, 600)] // the smallest window a player can drag
    [InlineData(800, 600)] // a screen smaller than that
    public void In_a_narrow_window_the_inventory_shows_its_count_whole(float width, float height)
    {
        Initialised();
        Context.Inventory.Add(AdPlacements.RewardItem, 1234567, "a test");
        var shown = Frame(new UiRect(0, 0, width, height));
        // Matches one drawn text exactly, so a count that was shortened or split over two lines
        // would fail.
        Assert.Contains("1234567", shown);
    }

    [Fact]
    public void Banner_and_native_are_drawn_at_their_layout_until_hidden_and_a_tap_is_a_click()
    {
        Initialised();
        Screen.Load("Banner");
        Frame(); // the native slot is known once the window has drawn a frame
        Screen.Load("Native");
        FramesUntil(() => Screen.Format("Banner").Available == true && Screen.Format("Native").Available == true);
        Screen.Show("Banner");
        Screen.Show("Native");
        FramesUntil(() => Screen.Overlay!.Placed.Count() == 2);
        Assert.False(Screen.IsModal);

        var window = new GlimmerForge.Ui.UiRect(0, 0, 1280, 720);
        var banner = Screen.Overlay!.Placed.Single(s => s.Format == SimAdFormat.Banner);
        // Centred at the bottom edge: (1280 - 320) / 2 = 480 and 720 - 50 = 670.
        Assert.Equal(new GlimmerForge.Ui.UiRect(480, 670, 320, 50), AdOverlay.PlacedRect(banner.Layout!, banner.Format, window));
        var native = Screen.Overlay.Placed.Single(s => s.Format == SimAdFormat.Native);
        var slot = AdOverlay.PlacedRect(native.Layout!, native.Format, window);
        // The native slot follows the screen's layout, so only its region is checked: the right
        // half, below 100 and above the window's bottom.
        Assert.True(slot.X > 640 && slot.Y > 100 && slot.Bottom < 720, slot.ToString());

        Screen.Overlay.Tap(banner);
        FramesUntil(() => Screen.Format("Banner").LastEvent == "click");
        // Show on a banner already shown hides it again; the native ad must stay.
        Screen.Show("Banner");
        FramesUntil(() => Screen.Overlay.Placed.Count() == 1);
        Assert.Equal(SimAdFormat.Native, Screen.Overlay.Placed.Single().Format);
    }

    private void JavaThreadIdle() => GameEngine.Java.JavaThread.WaitForIdle(Watchdog);
}
