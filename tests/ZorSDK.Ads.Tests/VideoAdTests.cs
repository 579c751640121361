/*
 * Drives the rewarded video, rewarded interstitial and interstitial facades against the simulated
 * Android plug-in. A test scripts a placement, calls the facade, then uses Drain to let the
 * callbacks arrive before it checks events, log lines or recorded Java calls. Each facade call
 * hands its own listener to the plug-in, so who hears an event depends on who made the call. Some
 * events reach the game on the SDK's thread and others on the main thread, which is why several
 * handlers lock their list.
 */
using DeviceSim.Android;
using GameEngine;
using GameEngine.Java;
using ZorSDK.Android;

namespace ZorSDK.Ads.Tests;

/// <summary>The three full-screen formats through the simulated plug-in: load and show flows, listener binding, missing plug-in, failures of game code.</summary>
public class VideoAdTests : FormatHarness
{
    [Fact]
    public void A_rewarded_video_loads_shows_and_rewards_with_each_event_on_its_thread()
    {
        // The script must be set before the load, because the title comes back with the loaded
        // record and the amount with the reward.
        Sim.Placement("rv").RewardAmount = "50";
        Sim.Placement("rv").Title = "Dragons";
        var ad = ZorRewardVideoAd.GetZorRewardVideoAd();
        var events = new List<(string, int)>();
        // Handlers run on two threads, so the list is guarded and each entry keeps the id of the
        // thread that raised it.
        void Note(string e) { lock (events) events.Add((e, Environment.CurrentManagedThreadId)); }
        UlveVideo? loaded = null;
        ad.OnLoadSuccess += v => { loaded = v; Note("load"); };
        ad.OnRewardedVideoStart += () => Note("start");
        ad.OnRewardedVideoPlaying += () => Note("playing");
        ad.OnRewardedVideoFinish += () => Note("finish");
        ad.OnRewardedVideoRewarded += amount => Note("rewarded " + amount);
        ad.OnRewardedVideoClose += () => Note("close");

        Assert.False(ad.IsRewardVideoAvailable("rv"));
        ad.LoadRewardVideo("rv");
        Drain();
        Assert.Equal(("rv", "Dragons"), (loaded?.getPlacementId(), loaded?.getTitle()));
        Assert.True(ad.IsRewardVideoAvailable("rv"));

        ad.ShowRewardVideo("rv");
        Drain();

        int main = MainLoop.MainThreadId, sdk = SdkThread;
        // Start, playing and finish are raised straight on the SDK's thread, where game code must
        // not assume it is on the main one. Load, reward and close are brought to the main thread.
        Assert.Equal([("load", main), ("start", sdk), ("playing", sdk), ("finish", sdk), ("rewarded 50", main), ("close", main)], events);
        Assert.False(ad.IsRewardVideoAvailable("rv")); // the show used the ad up
        Assert.Empty(Sim.Shown);
        // Only the first six log lines are compared. They end with the show request, before the
        // show's own events add theirs.
        Assert.Equal(["GetZorRewardVideoAd", "IsRewardVideoAvailable:False", "LoadRewardVideo", "RewardVideo OnLoadSuccess", "IsRewardVideoAvailable:True", "ShowRewardVideo"],
            AdTexts().Take(6).ToArray());
    }

    [Fact]
    public void Every_call_hands_over_a_new_listener_and_the_last_one_is_bound_to_the_last_caller()
    {
        var first = ZorRewardVideoAd.GetZorRewardVideoAd();
        var second = ZorRewardVideoAd.GetZorRewardVideoAd();
        Assert.NotSame(first, second);
        var heard = new List<string>();
        first.OnRewardedVideoClose += () => heard.Add("first");
        second.OnRewardedVideoClose += () => heard.Add("second");

        // Even an availability check hands over a listener, so it is enough to change which facade
        // the plug-in reports to.
        first.IsRewardVideoAvailable("p");
        var firstListener = Sim.RewardVideoContext;
        second.IsRewardVideoAvailable("p");
        Assert.NotSame(firstListener, Sim.RewardVideoContext);
        Assert.Equal(2, CallsOn(ZorlaniSDKQuiloPlugin.ClassName).Count(c => c.StartsWith("setRewardVideoContext(")));

        // The newer listener is called first and the older one second, so the expected order is
        // "second", "first". Replacing a listener does not cut off the old one.
        Sim.CallBack(Sim.RewardVideoContext!, "onRewardedVideoClose");
        Sim.CallBack(firstListener!, "onRewardedVideoClose"); // an earlier listener still reports to its own backend
        Drain();
        Assert.Equal(["second", "first"], heard);
    }

    [Fact]
    public void A_show_answers_the_listener_of_the_show_call_even_after_a_load_by_another_facade()
    {
        var a = ZorInterstitialAd.GetZorInterstitialAd();
        var b = ZorInterstitialAd.GetZorInterstitialAd();
        var heard = new List<string>();
        a.OnInterstitialLoadSuccess += _ => heard.Add("a loaded");
        b.OnInterstitialLoadSuccess += _ => heard.Add("b loaded");
        a.OnInterstitialClose += () => heard.Add("a closed");
        b.OnInterstitialClose += () => heard.Add("b closed");
        b.OnInterstitialError += (code, _) => heard.Add("b error " + code);

        a.LoadInterstitial("i1");
        b.ShowInterstitial("i2"); // nothing loaded for i2
        Drain();
        // The ad was loaded through a but is shown through b. The close must go to b, the facade
        // that made the show call, and a hears nothing beyond its load.
        b.ShowInterstitial("i1");
        Drain();

        Assert.Equal(["a loaded", "b error 2002", "b closed"], heard);
    }

    [Fact]
    public void A_load_failure_from_the_script_reaches_the_facade_unchanged()
    {
        // The outcome is scripted for this one placement. Code 2002 and its message must pass
        // through the listener and the dispatcher without being mapped to anything else.
        Sim.Placement("ri").LoadOutcome = AdSdkOutcome.Fail(UlveStatus.STATUS_AD_NOT_EXIST, "no fill");
        var ad = ZorRewardedInterstitialAd.GetZorRewardedInterstitialAd();
        (int, string)? failure = null;
        ad.OnLoadFailed += (n, s) => failure = (n, s);
        ad.LoadRewardedInterstitial("ri");
        Drain();
        Assert.Equal((2002, "no fill"), failure);
        Assert.False(ad.IsRewardedInterstitialAvailable("ri"));
        Assert.Contains(("RewardedInterstitial OnLoadFailed, code:2002, msg:no fill", EngineLogLevel.Error, MainLoop.MainThreadId), AdLines());
    }

    [Fact]
    public void Without_the_plugin_singleton_nothing_is_sent_and_nothing_is_available()
    {
        // The harness may already have left a client in place, so it is reset first. The simulator
        // must refuse the singleton before the client is fetched again on the next lines, or the
        // facades would find a working plug-in.
        ZorLanSDKQuiloPluginClient.ResetForTests();
        Sim.GivesNoSingleton = true;
        ZorLanSDKQuiloPluginClient.GetZorLanSDKQuiloPluginClient().SetDebug(true);
        var rv = ZorRewardVideoAd.GetZorRewardVideoAd();
        var ri = ZorRewardedInterstitialAd.GetZorRewardedInterstitialAd();
        var ia = ZorInterstitialAd.GetZorInterstitialAd();
        // Creating the client and facades can leave calls and log lines of its own, so both
        // records are cleared before the part under test.
        JavaRuntime.ClearCalls();
        Capture.Clear();

        rv.LoadRewardVideo("p");
        rv.ShowRewardVideo("p");
        ri.LoadRewardedInterstitial("p");
        ia.LoadInterstitial("p");
        ia.ShowInterstitial("p");
        Assert.False(rv.IsRewardVideoAvailable("p"));
        Assert.False(ri.IsRewardedInterstitialAvailable("p"));
        Assert.False(ia.IsInterstitialAvailable("p"));

        // With no plug-in object, not even a listener is handed over. The calls must return
        // quietly and the availability checks answer false.
        Assert.Empty(JavaRuntime.Calls);
        Assert.Null(Sim.RewardVideoContext);
        Assert.Contains("interstitial ad object:", Capture.Lines(EngineLogLevel.Info));
        Assert.Contains("IsInterstitialAvailable:False", AdTexts());
    }

    [Fact]
    public void Destroy_changes_nothing_and_a_later_show_still_forwards()
    {
        var ad = ZorInterstitialAd.GetZorInterstitialAd();
        var closes = 0;
        ad.OnInterstitialClose += () => closes++;
        ad.LoadInterstitial("i");
        Drain();
        // Destroy is only logged: the ad loaded above is still there, and the show that follows
        // runs through to its one close.
        ad.DestroyInterstitial("i");
        new RewardVideoAd().DestroyReward("i");
        ad.ShowInterstitial("i");
        Drain();
        Assert.Equal(1, closes);
        Assert.Contains("DestroyInterstitial", AdTexts());
    }

    [Fact]
    public void A_facade_from_the_public_constructor_only_logs()
    {
        JavaRuntime.ClearCalls();
        // The public constructor gives a facade with no backend behind it: calls are logged,
        // availability is false and nothing reaches Java. A working facade comes from the static
        // Get methods.
        var rv = new ZorRewardVideoAd();
        var ia = new ZorInterstitialAd();
        rv.LoadRewardVideo("p");
        Assert.False(rv.IsRewardVideoAvailable("p"));
        ia.ShowInterstitial("p");
        Assert.False(ia.IsInterstitialAvailable("p"));
        Assert.Equal(["LoadRewardVideo", "IsRewardVideoAvailable:False", "ShowInterstitial", "IsInterstitialAvailable:False"], AdTexts());
        Assert.Empty(JavaRuntime.Calls);
    }

    [Fact]
    public void Game_handlers_that_raise_on_the_SDK_thread_are_logged_at_the_bridge_and_the_show_goes_on()
    {
        var rv = ZorRewardVideoAd.GetZorRewardVideoAd();
        var ri = ZorRewardedInterstitialAd.GetZorRewardedInterstitialAd();
        var ia = ZorInterstitialAd.GetZorInterstitialAd();
        // The start, click and impression handlers throw, one for each format. The exception must
        // be caught and logged at the bridge, or it would end up in the Java thread.
        rv.OnRewardedVideoStart += () => throw new InvalidOperationException("game bug");
        ri.OnRewardedInterstitialClick += () => throw new InvalidOperationException("game bug");
        ia.OnInterstitialImpression += () => throw new InvalidOperationException("game bug");
        var closes = 0;
        rv.OnRewardedVideoClose += () => closes++;
        // The steps are scripted so that this show includes a click, since the throwing handler
        // listens for one.
        Sim.Placement("ri").ShowSteps = [AdStep.Start, AdStep.Click, AdStep.Close];
        rv.LoadRewardVideo("rv");
        ri.LoadRewardedInterstitial("ri");
        ia.LoadInterstitial("ia");
        Drain();

        rv.ShowRewardVideo("rv");
        ri.ShowRewardedInterstitial("ri");
        ia.ShowInterstitial("ia");
        Drain();

        var errors = Capture.Lines(EngineLogLevel.Error);
        Assert.Equal(3, errors.Count(l => l.Contains("game bug")));
        // This text would mean that an exception got past the bridge and reached the thread
        // itself.
        Assert.DoesNotContain(errors, l => l.Contains("Uncaught exception on Java thread"));
        // The close still arrives although the start handler of the same show threw.
        Assert.Equal(1, closes);
    }

    [Fact]
    public void Proxies_without_a_backend_ignore_every_callback()
    {
        var proxies = new JavaProxy[] { new ZorRewardVideoAdListenerProxy(null), new ZorRewardedInterstitialAdListenerProxy(null), new ZorInterstitialListenerProxy(null) };
        foreach (var proxy in proxies)
        {
            // Callbacks are found by reflection, so one added to a proxy later is covered without
            // editing the test. The DeclaringType check keeps out methods inherited from the base
            // class.
            foreach (var m in proxy.GetType().GetMethods().Where(m => m.DeclaringType == proxy.GetType() && m.Name.StartsWith("on")))
            {
                // Arguments are made up by type: 1 for an int, "x" for a string and null for the
                // rest. A callback with another value type would need its own case here.
                var args = m.GetParameters().Select(p => p.ParameterType == typeof(int) ? (object)1 : p.ParameterType == typeof(string) ? "x" : null).ToArray();
                Sim.CallBack(proxy, m.Name, args);
            }
        }
        Drain();
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
    }

    [Fact]
    public void Held_shows_wait_on_screen_for_the_game_to_step_click_and_complete_them()
    {
        // This must be set before the show. Otherwise the show would run through all its steps by
        // itself.
        Sim.HoldShows = true;
        var ad = ZorRewardVideoAd.GetZorRewardVideoAd();
        var events = new List<string>();
        ad.OnRewardedVideoStart += () => { lock (events) events.Add("start"); };
        ad.OnRewardedVideoPlaying += () => { lock (events) events.Add("playing"); };
        ad.OnRewardedVideoClick += () => { lock (events) events.Add("click"); };
        // The reward and close handlers need no lock, because those events are delivered on the
        // main thread, after the SDK's thread has added its own.
        ad.OnRewardedVideoRewarded += a => events.Add("rewarded " + a);
        ad.OnRewardedVideoClose += () => events.Add("close");
        ad.LoadRewardVideo("rv");
        Drain();
        ad.ShowRewardVideo("rv");
        Drain();

        var shown = Assert.Single(Sim.Shown);
        // A full show is start, playing, finish, reward and close. Start has already run, so four
        // steps are left.
        Assert.Equal((SimAdFormat.RewardVideo, "rv", AdStep.Start, 4), (shown.Format, shown.PlacementId, shown.LastStep, shown.StepsLeft));
        Sim.Click(shown);
        Sim.Step(shown);
        Drain();
        // The click did not use up a step: the count went from 4 to 3 through the single Step
        // call, which reached playing.
        Assert.Equal((AdStep.Playing, 3), (Sim.Shown[0].LastStep, Sim.Shown[0].StepsLeft));

        // Complete runs the three remaining steps. Finish has no handler here, so only the reward
        // and the close are added. The amount 10 is what the simulator gives when no RewardAmount
        // is scripted.
        Sim.Complete(Sim.Shown[0]);
        Drain();
        Assert.Empty(Sim.Shown);
        Assert.Equal(["start", "click", "playing", "rewarded 10", "close"], events);
    }

    [Fact]
    public void A_load_success_without_a_Java_object_raises_with_no_record()
    {
        var ad = ZorRewardVideoAd.GetZorRewardVideoAd();
        var calls = 0;
        // The variable starts with a record, so finding null at the end proves that the handler
        // ran and was given null.
        UlveVideo? record = new();
        ad.OnLoadSuccess += v => { calls++; record = v; };
        // The answer is not used. The call is made to hand over the listener, without which
        // RewardVideoContext would be null on the next line.
        ad.IsRewardVideoAvailable("p");
        Sim.CallBack(Sim.RewardVideoContext!, "onLoadSuccess", [null]);
        Drain();
        Assert.Equal(1, calls);
        Assert.Null(record);
    }
}
