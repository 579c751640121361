/*
 * Checks the desktop ad backends at two levels. Called directly, a backend raises its events
 * inside the call. Called through the facades, the same events wait until the next frame drains
 * the dispatcher, which Init has to start first. The constructor resets the plug-in client and
 * swaps the URL opener for one that records addresses in a list, so no browser starts. Dispose
 * resets the client again before the harness is torn down.
 */
using GameEngine;
using Zor.TestSupport;
using ZorSDK.Standalone;

namespace ZorSDK.Ads.Tests;

/// <summary>The standalone audio and promotion backends, alone and behind their facades on Desktop.</summary>
public class StandaloneBackendTests : EngineHarness
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the list starts empty every
    /// time.
    /// </summary>
    private readonly List<string> opened = new();

    public StandaloneBackendTests()
    {
        ZorLanSDKQuiloPluginClient.ResetForTests();
        AppInfo.SetUrlOpener(u => opened.Add(u.OriginalString));
    }

    public override void Dispose()
    {
        ZorLanSDKQuiloPluginClient.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void The_audio_backend_fetches_and_shows_at_once_and_never_closes()
    {
        var audio = new StandaloneAudioAd();
        // Handlers that should stay silent are subscribed too, so an unexpected failure, click,
        // reward or close would show up in the list.
        var seen = new List<string>();
        audio.OnFetchSuccess += () => seen.Add("fetched");
        audio.OnFetchFailed += (_, _) => seen.Add("fetch failed");
        audio.OnImpression += () => seen.Add("impression");
        audio.OnClick += () => seen.Add("click");
        audio.OnError += (_, _) => seen.Add("error");
        audio.OnReward += () => seen.Add("reward");
        audio.OnClose += () => seen.Add("close");

        audio.StartFetch("a");
        Assert.Equal(["fetched"], seen); // before the call returned
        audio.Pause("a");
        audio.Resume("a");
        audio.SetVarloConfig("h", "s", null);
        audio.Show("a");
        // Two frames give a late event the chance to arrive before the list is compared.
        Frames(2);

        Assert.Equal(["fetched", "impression"], seen);
        // Availability depends neither on a fetch nor on the placement id.
        Assert.True(audio.IsAvailable("a") && audio.IsAvailable("never fetched"));
        Assert.Empty(Capture.Entries);
    }

    [Fact]
    public void The_promotion_backend_serves_one_test_ad_once_loaded_whatever_the_placement()
    {
        var promo = new StandAlonePromoAds();
        Assert.False(promo.IsAvailable("a"));
        promo.CacheCurAd("a"); // no subscriber: nothing to raise

        // Loading "other" makes "a" available, because the loaded state belongs to the backend and
        // not to a placement. Both callbacks may be null.
        promo.Load("other", null, null);
        Assert.True(promo.IsAvailable("a"));
        var fetched = new List<(string Json, string Id)>();
        promo.OnAdFetcedEvent += (json, id) => fetched.Add((json, id));
        // Only this call raises the fetched event. The four calls after it must leave the list at
        // one entry, which carries the id passed here.
        promo.CacheCurAd("a");
        promo.TrackImpression("a");
        promo.WillShow("a");
        promo.FailedShow("a", "Not Available.");
        promo.OnHide("a");

        Assert.Equal([("Standalone Test ad", "a")], fetched);
        Assert.Equal(("Standalone Test ad", "Test ad"), (promo.GetCurAdInfo("a"), promo.Title("b")));
        Assert.Equal("https://media.example.com/promo/sample-promo.mp4", promo.VideoUrl("a"));
        // The click goes through AppInfo's opener, which the constructor replaced, so the address
        // lands in the opened list.
        promo.ClickAd("a");
        Assert.Equal(["https://www.example.com/"], opened);
        Assert.Empty(Capture.Entries);
    }

    [Fact]
    public void Load_answers_success_only_and_at_once()
    {
        var promo = new StandAlonePromoAds();
        var answers = new List<string>();
        // The success callback runs before Load returns, so the list can be checked without
        // running a frame.
        promo.Load("a", () => answers.Add("success"), (c, m) => answers.Add("failed"));
        Assert.Equal(["success"], answers);
    }

    [Theory]
    [InlineData("https://cdn.example.org/house/clip.mp4", "https://shop.example.org/sale", true)]
    [InlineData("https://cdn.example.org/house/clip.mp4", "javascript:alert(1)", false)]
    [InlineData("https://cdn.example.org/house/clip.mp4", "/usr/bin/env", false)]
    public void The_addresses_are_settings_and_only_web_pages_open(string video, string click, bool opens)
    {
        // With two dollar signs, single braces stay literal JSON and only double braces are filled
        // in. The settings must be in place before the backend is constructed on the next line,
        // since that is when it takes its addresses.
        StandaloneAdSettings.Current = JsonUtility.FromJson<StandaloneAdSettings>($$"""{"PromoVideoUrl":"{{video}}","PromoClickUrl":"{{click}}"}""");
        var promo = new StandAlonePromoAds();
        // Assigning null brings the defaults back, as the next assertion shows by reading the
        // sample address again.
        StandaloneAdSettings.Current = null; // a backend keeps the addresses it was made with
        Assert.Equal("https://media.example.com/promo/sample-promo.mp4", StandaloneAdSettings.Current.PromoVideoUrl);

        Assert.Equal(video, promo.VideoUrl("a"));
        promo.ClickAd("a");
        Assert.Equal(opens ? [click] : [], opened);
        // A refused address is not silent: it opens nothing and leaves one warning, while an
        // accepted one logs no warning.
        Assert.Equal(opens ? 0 : 1, Capture.Lines(EngineLogLevel.Warning).Count);
    }

    [Fact]
    public void Absent_setting_keys_keep_their_defaults()
    {
        // The JSON names only the click address. The video address keeps the value the settings
        // object starts with instead of becoming null.
        var settings = JsonUtility.FromJson<StandaloneAdSettings>("""{"PromoClickUrl":"https://shop.example.org/"}""");
        Assert.Equal(("https://media.example.com/promo/sample-promo.mp4", "https://shop.example.org/"), (settings.PromoVideoUrl, settings.PromoClickUrl));
    }

    [Fact]
    public void On_Desktop_the_audio_and_promotion_facades_run_end_to_end()
    {
        var client = ZorLanSDKQuiloPluginClient.GetZorLanSDKQuiloPluginClient();
        client.Init("t", "k"); // starts the ad dispatcher
        var seen = new List<string>();
        ZorAudioAd.OnFetchSuccess += () => seen.Add("audio fetched");
        // isShowing is read when the event is delivered, so "True" in the expected text proves the
        // flag is already set when the game hears of the impression.
        ZorAudioAd.OnImpression += () => seen.Add("audio impression " + ZorAudioAd.isShowing);
        var audio = ZorAudioAd.GetInstance();
        var promo = ZorPromoAd.GetAd();
        promo.OnLoadSuccess += () => seen.Add("promo loaded");
        promo.OnAdCached += id => seen.Add("promo cached " + id);

        audio.StartFetch("a");
        audio.Show("a");
        promo.Load("p");
        promo.CacheCurAd("p");
        Assert.Empty(seen); // the facades bring every event to the next drain
        // One frame delivers all four events, in the order the calls were made, across both
        // facades.
        Frames(1);

        Assert.Equal(["audio fetched", "audio impression True", "promo loaded", "promo cached p"], seen);
        Assert.True(ZorAudioAd.isShowing && promo.IsAvailable("x"));
        // The filter looks only at lines from these two facades, so the same message from another
        // format would not fail the test.
        Assert.DoesNotContain(Capture.Entries, e => e.Text.Contains("no ad backend on Desktop") && (e.Text.StartsWith("ZorAudioAd") || e.Text.StartsWith("ZorPromoAd")));
    }
}
