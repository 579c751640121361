/*
 * Covers iOS interstitials and rewarded videos, whose callbacks carry no handle, unlike those of
 * banners. Each class keeps one slot for its latest object: getting a new object replaces the
 * former one there, and releasing the current one empties the slot. The tests raise callbacks,
 * then compare the handlers' events and threads, the log lines, or the number of handles in the
 * shared registry. The last test goes the other way and checks the calls that operations make to
 * the plug-in.
 */
using DeviceSim.iOS;
using GameEngine;
using GameEngine.Native;

namespace ZorSDK.Ads.Tests;

/// <summary>iOS interstitials and rewarded videos: callbacks reach the latest object through the class's slot, on the plug-in's thread.</summary>
public class IOSVideoTests : IOSHarness
{
    public IOSVideoTests()
    {
        var client = ZorLanSDKQuiloPluginClient.GetZorLanSDKQuiloPluginClient();
        client.Init("t", "k"); // starts the ad dispatcher: nothing of iOS may go through it all the same
    }

    [Fact]
    public void Every_rewarded_video_callback_runs_on_the_plugin_thread_without_waiting_for_a_frame()
    {
        var ad = ZorRewardVideoAd.GetZorRewardVideoAd();
        UlveVideo? video = null;
        // The two error handlers take a code and a text. The null raised for the load failure has
        // to arrive as null, which this handler writes out as "null".
        ad.OnLoadFailed += (n, s) => Saw($"load failed {n} {s ?? "null"}");
        ad.OnLoadSuccess += v => { video = v; Saw("load success"); };
        ad.OnRewardedVideoStart += () => Saw("start");
        ad.OnRewardedVideoPlaying += () => Saw("playing");
        ad.OnRewardedVideoClose += () => Saw("close");
        ad.OnRewardedVideoFinish += () => Saw("finish");
        ad.OnRewardedVideoClick += () => Saw("click");
        ad.OnRewardedVideoRewarded += amount => Saw("rewarded " + (amount ?? "null"));
        ad.OnRewardedVideoError += (n, s) => Saw($"error {n} {s}");

        // The callbacks are raised without waiting in between, and the expected list follows the
        // raise order, so the events must also arrive in that order.
        Task[] raised =
        [
            Sim.Raise(AdPluginSim.VideoLoadFailed, 2002, null),
            Sim.Raise(AdPluginSim.VideoLoadSuccess, "vidéo-1"),
            Sim.Raise(AdPluginSim.VideoStart),
            Sim.Raise(AdPluginSim.VideoPlaying),
            Sim.Raise(AdPluginSim.VideoClick),
            Sim.Raise(AdPluginSim.VideoFinish),
            Sim.Raise(AdPluginSim.VideoRewarded, "10 💎"),
            Sim.Raise(AdPluginSim.VideoRewarded, null),
            Sim.Raise(AdPluginSim.VideoClose),
            Sim.Raise(AdPluginSim.VideoError, 2006, "播放失败"),
        ];
        Task.WaitAll(raised, Watchdog); // no frame runs: a queued event could not arrive

        Assert.Equal(["load failed 2002 null", "load success", "start", "playing", "click", "finish", "rewarded 10 💎", "rewarded null", "close", "error 2006 播放失败"], SeenEvents());
        Assert.All(Seen, s => Assert.Equal(PluginThread, s.Thread));
        // For a video the callback's text is the placement id, and the ad id and title stay null.
        Assert.Equal("vidéo-1", video!.getPlacementId());
        Assert.Null(video.getAdId());
        Assert.Null(video.getTitle());
    }

    [Fact]
    public void Every_interstitial_callback_runs_on_the_plugin_thread_and_close_and_click_write_their_three_lines()
    {
        var ad = ZorInterstitialAd.GetZorInterstitialAd();
        UlveInterstitial? loaded = null;
        ad.OnInterstitialLoadSuccess += a => { loaded = a; Saw("load success"); };
        ad.OnInterstitialLoadFailed += (n, s) => Saw($"load failed {n} {s}");
        ad.OnInterstitialImpression += () => Saw("impression");
        ad.OnInterstitialClick += () => Saw("click");
        ad.OnInterstitialClose += () => Saw("close");
        ad.OnInterstitialError += (n, s) => Saw($"error {n} {s ?? "null"}");

        Task.WaitAll(
        [
            Sim.Raise(AdPluginSim.InterstitialLoadSuccess, "ïd-7"),
            Sim.Raise(AdPluginSim.InterstitialLoadFailed, 2005, "no fill"),
            Sim.Raise(AdPluginSim.InterstitialImpression),
            Sim.Raise(AdPluginSim.InterstitialClick),
            Sim.Raise(AdPluginSim.InterstitialClose),
            Sim.Raise(AdPluginSim.InterstitialError, 2006, null),
        ], Watchdog);

        Assert.Equal(["load success", "load failed 2005 no fill", "impression", "click", "close", "error 2006 null"], SeenEvents());
        Assert.All(Seen, s => Assert.Equal(PluginThread, s.Thread));
        // An interstitial keeps the text as its ad id, where a video or a banner keeps it as the
        // placement id.
        Assert.Equal("ïd-7", loaded!.getAdId());
        // Click and close each write three numbered lines with the prefix InterstitialAd;
        // filtering by it leaves out other info lines, such as those from setting up the client.
        var lines = Lines(EngineLogLevel.Info).Where(l => l.StartsWith("InterstitialAd", StringComparison.Ordinal));
        Assert.Equal(["InterstitialAdclick 1------", "InterstitialAdclick 2------", "InterstitialAdclick 3------",
            "InterstitialAdclose 1------", "InterstitialAdclose 2------", "InterstitialAdclose 3------"], lines);
    }

    [Fact]
    public void Close_without_an_interstitial_writes_only_its_first_line()
    {
        iOS.InterstitialAd.GetInterstitial().Dispose(); // registers the callbacks, leaves the slot empty
        // Clears what setup and creation logged, so that the exact comparison below sees nothing
        // but the lines from the two raises.
        Capture.Clear();

        Run(Sim.Raise(AdPluginSim.InterstitialClose));
        Run(Sim.Raise(AdPluginSim.InterstitialLoadSuccess, "x"));

        Assert.Equal(["InterstitialAdclose 1------"], Lines(EngineLogLevel.Info));
        Assert.Empty(Lines(EngineLogLevel.Error));
    }

    [Theory]
    [InlineData("none")]
    [InlineData("first")]
    [InlineData("second")]
    public void Two_interstitials_only_the_second_is_reached_and_disposing_either_behaves(string dispose)
    {
        var before = HandleRegistry.Shared.Count;
        var first = iOS.InterstitialAd.GetInterstitial();
        var second = iOS.InterstitialAd.GetInterstitial();
        first.OnInterstitialImpression += () => Saw("first");
        second.OnInterstitialImpression += () => Saw("second");
        // The first's handle went when the second replaced it in the slot.
        Assert.Equal(before + 1, HandleRegistry.Shared.Count);

        // The superseded object must not clear the slot when it is disposed. In "first" it is
        // disposed here and again below, in "none" and "second" just once below, and the count
        // stays at before + 1 unless the second one was disposed too.
        if (dispose == "first") first.Dispose();
        if (dispose == "second") second.Dispose();
        first.Dispose(); // a second dispose changes nothing
        Run(Sim.Raise(AdPluginSim.InterstitialImpression));

        // Disposing the second does not bring the first back: the slot stays empty and the
        // impression reaches nobody.
        Assert.Equal(dispose == "second" ? [] : ["second"], SeenEvents());
        Assert.Equal(dispose == "second" ? before : before + 1, HandleRegistry.Shared.Count);
    }

    [Theory]
    [InlineData("Dispose")]
    [InlineData("DestroyRewardVideoAd")]
    public void Rewarded_video_slot_follows_the_latest_object_and_release_clears_it(string release)
    {
        var before = HandleRegistry.Shared.Count;
        var first = iOS.RewardVideoAd.GetRewardVideo();
        var second = iOS.RewardVideoAd.GetRewardVideo();
        first.OnRewardedVideoStart += () => Saw("first");
        second.OnRewardedVideoStart += () => Saw("second");
        Assert.Equal(before + 1, HandleRegistry.Shared.Count);

        // The same callback is raised before and after the release. Two raises but a single
        // "second" in Seen show that the first object was already replaced and that the release
        // cut off the second.
        Run(Sim.Raise(AdPluginSim.VideoStart));
        if (release == "Dispose") second.Dispose(); else second.DestroyRewardVideoAd();
        Run(Sim.Raise(AdPluginSim.VideoStart));

        Assert.Equal(["second"], SeenEvents());
        // Both ways of releasing give back the handle, not just the reference to the handlers.
        Assert.Equal(before, HandleRegistry.Shared.Count);
    }

    [Fact]
    public void Operations_reach_the_plugin_with_their_placement_and_queries_answer_as_scripted()
    {
        var interstitial = ZorInterstitialAd.GetZorInterstitialAd();
        var video = ZorRewardVideoAd.GetZorRewardVideoAd();
        // The constructor's Init and the creation of the two ads may already have made calls; they
        // are skipped when the operations are compared.
        var earlier = Sim.Calls.Count;
        Sim.Answer("IsRewardVideoAvailable", true);
        // The plug-in answers a load later, from its own thread.
        Sim.OnCall("LoadInterstitial", c => Sim.Raise(AdPluginSim.InterstitialLoadSuccess, (string?)c.Arguments[0]));
        // Without this option, code waiting on the task could continue on the plug-in's thread,
        // inside TrySetResult.
        var loaded = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        interstitial.OnInterstitialLoadSuccess += a => loaded.TrySetResult(a?.getAdId());

        interstitial.LoadInterstitial("ï-1");
        // No answer was scripted for interstitials, so the query gives false even after the load;
        // the scripted video query below gives true.
        Assert.False(interstitial.IsInterstitialAvailable("ï-1"));
        interstitial.ShowInterstitial("ï-1");
        interstitial.DestroyInterstitial("ï-1");
        video.LoadRewardVideo("v");
        Assert.True(video.IsRewardVideoAvailable("v"));
        video.ShowRewardVideo("v");

        Assert.Equal("ï-1", Run(loaded.Task));
        Assert.Equal(["LoadInterstitial(ï-1)", "IsInterstitialAvailable(ï-1)", "ShowInterstitial(ï-1)", "DestroyInterstitial(ï-1)",
            "LoadRewardVideo(v)", "IsRewardVideoAvailable(v)", "ShowRewardVideo(v)"], Sim.Calls.Skip(earlier).Select(c => c.ToString()));
        // Calls go to the plug-in on the caller's thread, whereas its callbacks come back on the
        // plug-in's own.
        Assert.All(Sim.Calls, c => Assert.Equal(Environment.CurrentManagedThreadId, c.ThreadId));
    }
}
