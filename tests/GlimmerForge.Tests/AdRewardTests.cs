/*
 * Checks what ad callbacks leave behind in the inventory, the key-value store, the event feed and
 * the log. The Android tests begin with Ready and mostly go on with Loaded and Played, which run
 * frames until the screen has taken in the outcome. What the simulated SDK will answer is set on
 * the placement's script before the call that is to meet it. Time-outs and retries are brought
 * about by advancing the harness's clock. The iOS class checks the one-reward-per-show rule again,
 * with callbacks raised as tasks and an overlay that the test moves on itself.
 */
using DeviceSim.Android;
using DeviceSim.iOS;
using GameEngine;
using GlimmerForge.Ads;
using GlimmerForge.Screens;
using Zor.TestSupport;

namespace GlimmerForge.Tests;

/// <summary>
/// The Ads screen against a simulated Android ad SDK that misbehaves: rewards outside a show or reported
/// twice, malformed reward and revenue values, loads it never answers, and a store that refuses writes.
/// </summary>
public sealed class AdRewardTests : GameHarness<AdsScreen>
{
    /// <summary>
    /// The format names do double duty: they select the format on the screen and they begin the
    /// warnings the tests look for.
    /// </summary>
    private const string Rv = "Rewarded video", Ri = "Rewarded interstitial", Audio = "Audio", Gems = AdPlacements.RewardItem;

    private ZorlaniSDKQuiloPlugin Sim => Context.Sims.Ads!;

    // Initialised, with shows that run all their steps at once.
    private void Ready()
    {
        // InitResult stays null until the plug-in's init has been answered.
        FramesUntil(() => Screen.InitResult != null);
        Sim.HoldShows = false;
    }

    /// <summary>
    /// Waits on both flags, because an ad from an earlier load can keep Available true while a new
    /// request is still running.
    /// </summary>
    private void Loaded(string format)
    {
        Screen.Load(format);
        FramesUntil(() => Screen.Format(format).Available == true && !Screen.Format(format).Loading);
    }

    // Shows the format with the steps given and waits for its close or error.
    private void Played(string format, params AdStep[] steps)
    {
        Sim.Placement(Screen.Format(format).Placement).ShowSteps = steps;
        Screen.Show(format);
        FramesUntil(() => !Context.Rewards.Showing(format));
    }

    /// <summary>
    /// Counts the rewards reported, whether paid or not. Audio reports a bare "reward", the others
    /// "rewarded " and an amount; the space keeps "reward dropped: bad amount" out of the count.
    /// </summary>
    private int Rewarded(string format) => Screen.Feed.Events.Count(e => e.Format == format && (e.Text == "reward" || e.Text.StartsWith("rewarded ", StringComparison.Ordinal)));

    /// <summary>
    /// Counts one step in a comma-separated script: "Start,Finish,Reward,Reward,Close" holds Reward
    /// twice. Empty entries are removed, so an empty script gives 0.
    /// </summary>
    private static int Count(string steps, AdStep step) => steps.Split(',', StringSplitOptions.RemoveEmptyEntries).Count(s => s == step.ToString());

    /// <summary>
    /// Each row gives the format, the steps of its show, the reward callbacks raised by hand
    /// afterwards and the gems expected in the end. An empty script means that no show is started.
    /// </summary>
    [Theory]
    [InlineData(Rv, "Start,Finish,Reward,Reward,Close", 0, 25)] // the show reports its reward twice
    [InlineData(Rv, "Start,Finish,Reward,Close", 2, 25)] // and again after its close
    [InlineData(Rv, "", 3, 0)] // rewards after a load, with no show at all
    [InlineData(Rv, "Start,Error", 1, 0)] // a show that failed
    [InlineData(Ri, "Start,Reward,Reward,Close", 1, 15)]
    [InlineData(Ri, "", 3, 0)]
    [InlineData(Audio, "Impression,Reward,Reward,Close", 1, AdPlacements.AudioReward)]
    public void A_show_pays_at_most_one_reward_between_its_show_call_and_its_close_or_error(string format, string steps, int afterwards, int credited)
    {
        Ready();
        Loaded(format);
        var script = Sim.Placement(Screen.Format(format).Placement);
        // Skipping the empty script also keeps Enum.Parse from being given an empty name, on which
        // it throws.
        if (steps.Length > 0) Played(format, steps.Split(',').Select(Enum.Parse<AdStep>).ToArray());
        // Picked after the show, because the audio listener is the one its last show was given; an
        // audio row therefore needs steps.
        var (listener, callback) = format switch
        {
            Rv => (Sim.RewardVideoContext!, "onRewardedVideoRewarded"),
            Ri => (Sim.RewardedInterstitialContext!, "onRewardedInterstitialRewarded"),
            _ => (Sim.Audio.LastShowListener!, "onReward"),
        };
        for (var i = 0; i < afterwards; i++)
        {
            // The audio callback carries no amount, so its credit has to come from
            // AdPlacements.AudioReward.
            if (format == Audio) Sim.CallBack(listener, callback);
            else Sim.CallBack(listener, callback, script.RewardAmount);
        }
        var reported = Count(steps, AdStep.Reward) + afterwards;
        // All reports must have arrived before anything is counted; the extra frames then give a
        // reward paid by mistake time to show.
        FramesUntil(() => Rewarded(format) == reported);
        Frames(3);

        // The count in memory and the stored value are checked separately, since a credit has to
        // reach both.
        Assert.Equal(credited, Context.Inventory.Count(Gems));
        Assert.Equal(credited, KeyValueStore.Shared.GetInt(Inventory.KeyPrefix + Gems));
        // Each report that is not paid leaves one warning. In the second row 1 step and 2 later
        // callbacks make 3 reports, one of them pays 25, so 2 are dropped; with no show, all 3
        // are.
        Assert.Equal(reported - (credited > 0 ? 1 : 0), Capture.Lines(EngineLogLevel.Warning).Count(l => l.StartsWith(format + ": reward dropped", StringComparison.Ordinal)));
        Assert.DoesNotContain(Capture.Lines(EngineLogLevel.Error), l => !l.StartsWith("[Quilo_ZorLaniSDK]", StringComparison.Ordinal)); // only the SDK's own error event
    }

    /// <summary>
    /// Several of these would pass a lenient parser: int.Parse by default takes "+25" and " 25",
    /// "1e2" is 100 as a float and "0x19" is 25 in hexadecimal. 2147483648 is one more than an int
    /// can hold.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("0")]
    [InlineData("-25")]
    [InlineData("+25")]
    [InlineData(" 25")]
    [InlineData("2.5")]
    [InlineData("1e2")]
    [InlineData("0x19")]
    [InlineData("2147483648")]
    [InlineData("99999999999999999999999")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    public void A_reward_amount_that_is_not_a_positive_whole_number_is_refused_and_the_next_show_still_pays(string? amount)
    {
        Ready();
        Loaded(Rv);
        var script = Sim.Placement(AdPlacements.RewardVideo);
        // Set between load and show, since the amount is taken from the script when the show
        // reports its reward. The null row is passed on as null.
        script.RewardAmount = amount!;
        Played(Rv, AdStep.Start, AdStep.Reward, AdStep.Close);
        Assert.Equal(0, Context.Inventory.Count(Gems));
        Assert.Contains(Capture.Lines(EngineLogLevel.Warning), l => l.StartsWith(Rv + ": reward dropped: the amount", StringComparison.Ordinal));
        Assert.Contains(Screen.Feed.Events, e => e.Failure && e.Text == "reward dropped: bad amount");

        // A refused amount must not use up anything that the next show needs: with a valid amount
        // the same placement pays in full.
        script.RewardAmount = "25";
        Loaded(Rv);
        Played(Rv, AdStep.Start, AdStep.Reward, AdStep.Close);
        Assert.Equal(25, Context.Inventory.Count(Gems));
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
    }

    /// <summary>
    /// 2147483637 held and 25 more would be 15 past int.MaxValue, and 1 on top of int.MaxValue is
    /// one past it; unchecked int addition would wrap both to negative counts.
    /// </summary>
    [Theory]
    [InlineData(false, int.MaxValue - 10, "25")] // the count held
    [InlineData(false, int.MaxValue, "1")]
    [InlineData(true, int.MaxValue - 10, "25")] // grown in the store by another game since the start
    public void A_reward_that_would_take_the_count_past_its_limit_is_refused_without_raising(bool elsewhere, int held, string amount)
    {
        Ready();
        // Written straight to the store, behind the inventory's back, so the limit has to be
        // checked against the stored value and not just against a count held in memory.
        if (elsewhere) KeyValueStore.Shared.SetInt(Inventory.KeyPrefix + Gems, held);
        else Context.Inventory.Add(Gems, held, "test");
        Loaded(Rv);
        Sim.Placement(AdPlacements.RewardVideo).RewardAmount = amount;
        Played(Rv, AdStep.Start, AdStep.Reward, AdStep.Close);
        Frames(3);

        Assert.Equal(held, KeyValueStore.Shared.GetInt(Inventory.KeyPrefix + Gems));
        Assert.Contains(Capture.Lines(EngineLogLevel.Warning), l => l.Contains("would take the count past 2147483647", StringComparison.Ordinal));
        // A reward refused for the limit is dropped, not queued: unlike a failed write, trying it
        // again would not help.
        Assert.Empty(Context.Rewards.Unsaved);
        Assert.Equal("close", Screen.Format(Rv).LastEvent); // the close after it still reached the screen
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
    }

    /// <summary>
    /// In the first four rows the first amount is refused and 0.0125 alone is counted. In the last
    /// the first amount is valid by itself, and the second is refused for what it would do to the
    /// sum.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, 0.0125, 1, 0.0125)]
    [InlineData(double.PositiveInfinity, 0.0125, 1, 0.0125)]
    [InlineData(double.NegativeInfinity, 0.0125, 1, 0.0125)]
    [InlineData(-0.5, 0.0125, 1, 0.0125)]
    [InlineData(double.MaxValue, double.MaxValue, 1, double.MaxValue)] // the second would make the total infinite
    public void A_revenue_that_is_not_a_finite_non_negative_amount_is_refused(double first, double second, int events, double total)
    {
        Ready();
        foreach (var revenue in new[] { first, second })
            Assert.True(Sim.PayRevenue(new UlveAdRevenueEntity { PlacementId = AdPlacements.RewardVideo, Currency = "USD", Revenue = revenue }));
        // Accepted and refused amounts both leave an event that starts with "revenue", so two such
        // events mean that both have been judged.
        FramesUntil(() => Screen.Feed.Events.Count(e => e.Text.StartsWith("revenue", StringComparison.Ordinal)) >= 2 && Screen.RevenueEvents == events);
        Frames(3);

        Assert.Equal(events, Screen.RevenueEvents);
        // Exact equality holds because a single amount has been added to zero, which leaves
        // nothing to round.
        Assert.Equal(total, Screen.RevenueTotal);
        Assert.Single(Screen.Feed.Events, e => e.Failure && e.Text.StartsWith("revenue refused", StringComparison.Ordinal));
        Assert.Single(Capture.Lines(EngineLogLevel.Warning), l => l.EndsWith("is not counted.", StringComparison.Ordinal));
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
    }

    [Fact]
    public void A_load_the_sdk_never_answers_times_out_and_its_late_answer_does_not_undo_a_later_load()
    {
        Ready();
        var script = Sim.Placement(AdPlacements.RewardVideo);
        script.HoldsLoads = true;
        Screen.Load(Rv);
        Frames(3);
        // Stops one second short of the limit, where the load must still count as running; the
        // next second reaches the limit exactly and ends it.
        Time.Advance(AdsScreen.LoadTimeout - TimeSpan.FromSeconds(1));
        Frame();
        Assert.True(Screen.Format(Rv).Loading);
        Assert.Contains("loading\u2026", Frame());

        Time.Advance(TimeSpan.FromSeconds(1));
        Frame();
        Assert.False(Screen.Format(Rv).Loading);
        Assert.Equal("load timed out", Screen.Format(Rv).LastEvent);
        Assert.Contains(Capture.Lines(EngineLogLevel.Warning), l => l == "Rewarded video: the SDK did not answer the load in 30 s; it may be loaded again.");

        // Loaded again; then the first load's answer arrives, a failure: the ad loaded since is still there.
        script.HoldsLoads = false;
        Loaded(Rv);
        // The second load is already answered, so this outcome applies to the held one alone,
        // which takes it when it is released.
        script.LoadOutcome = AdSdkOutcome.Fail(2005, "late");
        Assert.Equal(1, Sim.AnswerHeldLoads(AdPlacements.RewardVideo));
        FramesUntil(() => Screen.Format(Rv).LastEvent == "load failed: 2005 late");
        // The late failure becomes the last event but must not take away the newer ad, which the
        // show below proves by paying.
        Assert.True(Screen.Format(Rv).Available);
        Assert.False(Screen.Format(Rv).Loading);
        Played(Rv, AdStep.Start, AdStep.Reward, AdStep.Close);
        Assert.Equal(25, Context.Inventory.Count(Gems));
    }

    [Fact]
    public void A_native_ad_loaded_again_after_a_time_out_ignores_the_late_answer_of_the_one_it_replaced()
    {
        Ready();
        Frame(); // the native slot is known once the window has drawn a frame
        var script = Sim.Placement(AdPlacements.Native);
        script.HoldsLoads = true;
        Screen.Load("Native");
        FramesUntil(() => true); // the request reached the SDK, which holds it
        Time.Advance(AdsScreen.LoadTimeout);
        Frame();
        Assert.False(Screen.Format("Native").Loading);

        script.HoldsLoads = false;
        // The reverse of the rewarded case: the newer request fails and the replaced one then
        // succeeds. Available has to stay false, because the late success belongs to an ad no
        // longer in use.
        script.LoadOutcome = AdSdkOutcome.Fail(2002, "no fill");
        Screen.Load("Native");
        FramesUntil(() => !Screen.Format("Native").Loading);
        script.LoadOutcome = AdSdkOutcome.Ok;
        Assert.Equal(1, Sim.AnswerHeldLoads(AdPlacements.Native));
        FramesUntil(() => Screen.Feed.Events.Count(e => e.Text == "request finished") == 1);
        Assert.False(Screen.Format("Native").Available);
        Assert.Contains(Capture.Lines(EngineLogLevel.Warning), l => l.StartsWith("Native: a late answer", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reward_the_store_refuses_to_write_is_kept_shown_not_saved_and_written_once_the_store_takes_writes()
    {
        Ready();
        // Refuses the store's writes until it is disposed.
        var refused = new RefusedWrites(KeyValueStore.Shared.Path);
        // Two shows with two reports each make four reports but only two rewards to keep: the
        // one-per-show rule holds for unsaved rewards too.
        for (var show = 0; show < 2; show++)
        {
            Loaded(Rv);
            Played(Rv, AdStep.Start, AdStep.Reward, AdStep.Reward, AdStep.Close);
        }
        // Makes a retry due while writes are still refused; the single error asserted below shows
        // that repeated failures are not logged again.
        Time.Advance(AdRewards.RetryInterval);
        Frames(3);

        Assert.Equal(0, Context.Inventory.Count(Gems));
        var owner = Context.Inventory.Owner;
        Assert.Equal([new UnsavedReward(Gems, 25, Rv, owner), new UnsavedReward(Gems, 25, Rv, owner)], Context.Rewards.Unsaved);
        Assert.False(Context.Rewards.WriteNow());
        var reason = $"SQLite Error 19: '{RefusedWrites.Reason}'";
        Assert.Equal(reason, Context.Rewards.WriteFailure);
        // The screen sums what is waiting, 25 + 25, while the feed lists each reward by itself.
        Assert.Contains("not saved: +50 Gems", Frame());
        Assert.Equal(2, Screen.Feed.Events.Count(e => e.Failure && e.Text == "+25 Gems not saved"));
        Assert.Equal($"An ad reward could not be written ({reason}); it is kept in memory and written again every second.",
            Assert.Single(Capture.Lines(EngineLogLevel.Error)));

        refused.Dispose();
        // Writes are possible from here, but the next try comes only when its interval has passed.
        Time.Advance(AdRewards.RetryInterval);
        FramesUntil(() => !Context.Rewards.Waiting);
        Assert.Equal(50, Context.Inventory.Count(Gems));
        Assert.Equal(50, KeyValueStore.Shared.GetInt(Inventory.KeyPrefix + Gems));
        Assert.Null(Context.Rewards.WriteFailure);
        Assert.DoesNotContain(Frame(), t => t.StartsWith("not saved", StringComparison.Ordinal));
        Assert.Equal(2, Screen.Feed.Events.Count(e => e.Text == "+25 Gems saved"));
        Assert.Contains("The ad rewards were written: the store takes writes again.", Capture.Lines(EngineLogLevel.Info));
    }

    [Fact]
    public void A_quit_while_a_reward_waits_tries_to_write_it_and_names_it_when_it_is_lost()
    {
        Ready();
        Loaded(Rv);
        using (new RefusedWrites(KeyValueStore.Shared.Path))
        {
            Played(Rv, AdStep.Start, AdStep.Reward, AdStep.Close);
            var quit = new QuitGuard(Context.Payments.Adapter);
            // A quit the player asked for is held back while the reward cannot be written; one not
            // asked for goes ahead, and the error then names what is lost.
            Assert.False(quit.MayQuit(askedByPlayer: true));
            Assert.Equal("ad reward", Assert.Single(quit.Held!).Kind);
            Assert.True(quit.MayQuit(askedByPlayer: false));
            Assert.Contains($"Quitting without saving: ad reward {Rv}, store order none, items 25 Gems, could not be written and is lost from this device.",
                Capture.Lines(EngineLogLevel.Error));
        }

        // Written by the quit's own try once the store takes writes again.
        Loaded(Rv);
        // The refusal ends with this statement, so the reward is still waiting when MayQuit tries
        // the write.
        using (new RefusedWrites(KeyValueStore.Shared.Path)) Played(Rv, AdStep.Start, AdStep.Reward, AdStep.Close);
        Assert.True(new QuitGuard(Context.Payments.Adapter).MayQuit(askedByPlayer: true));
        Assert.False(Context.Rewards.Waiting);
        // Both rewards arrive, 25 + 25: the first was reported as lost, but this process went on
        // and still held it.
        Assert.Equal(50, KeyValueStore.Shared.GetInt(Inventory.KeyPrefix + Gems));
    }
}

/// <summary>The same on the simulated iOS device, whose plug-in reports rewards from its native thread.</summary>
public sealed class IosAdRewardTests() : GameHarness<AdsScreen>(DeviceMode.SimIos)
{
    private const string Rv = "Rewarded video";

    [Fact]
    public void Rewards_from_the_native_thread_pay_once_per_show_and_never_without_one()
    {
        var ios = Context.Sims.IosAds!;
        FramesUntil(() => Screen.InitResult != null);
        Screen.Load(Rv);
        FramesUntil(() => Screen.Format(Rv).Available == true);
        // Fifty callbacks with no show; all are awaited and seen in the feed before the inventory
        // is checked, so that zero gems means refused and not merely pending.
        var noShow = Enumerable.Range(0, 50).Select(_ => ios.Raise(AdPluginSim.VideoRewarded, "10")).ToArray();
        Run(Task.WhenAll(noShow));
        FramesUntil(() => Screen.Feed.Events.Count(e => e.Text == "rewarded 10") == 50);
        Assert.Equal(0, Context.Inventory.Count("Gems"));

        // A show whose reward the plug-in reports early and then again at its step.
        Screen.Show(Rv);
        Run(ios.Raise(AdPluginSim.VideoRewarded, "10"));
        // The condition also drives the show: each pass makes one step due, and once only the
        // close is left the test performs it.
        FramesUntil(() =>
        {
            Time.Advance(TimeSpan.FromSeconds(AdOverlay.StepSeconds));
            if (Screen.Overlay!.Front is { StepsLeft: 1 }) Screen.Overlay.Advance();
            return Screen.Format(Rv).LastEvent == "close";
        });
        // 50 without a show, 1 early and 1 at the show's own step make 52 reports. The early one
        // pays 10, which leaves 51 dropped.
        Assert.Equal(52, Screen.Feed.Events.Count(e => e.Text == "rewarded 10"));
        Assert.Equal(10, Context.Inventory.Count("Gems"));
        Assert.Equal(51, Capture.Lines(EngineLogLevel.Warning).Count(l => l.StartsWith(Rv + ": reward dropped", StringComparison.Ordinal)));
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
    }
}
