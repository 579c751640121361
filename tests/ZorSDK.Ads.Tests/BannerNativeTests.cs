/*
 * Follows banners and native templates from the C# calls through the Java listener proxies to what
 * the simulated SDK requests, shows and reports back. A load hands over a listener, and the SDK
 * reads id, size and position through its getters. Answers come from the SDK's thread, so tests
 * call Drain before they look at events. A placement's outcome must be set on Sim before the load
 * that uses it. Some tests drive a backend or a proxy directly to leave the facade out.
 */
using DeviceSim.Android;
using GameEngine;
using GameEngine.Java;
using ZorSDK.Android;

namespace ZorSDK.Ads.Tests;

/// <summary>Banners and native templates through the simulated plug-in: what the SDK reads back through the listeners, the show flows, and the native show rule.</summary>
public class BannerNativeTests : FormatHarness
{
    /// <summary>
    /// Constructor 1 places by coordinates: x and y are 10 and 20, the anchor is -1 and the offsets
    /// are 0. Constructor 2 places by anchor: 2 for bottom centre with offsets 5 and 6, while x and
    /// y stay 0.
    /// </summary>
    [Theory]
    [InlineData(1, "b7", -2, -1, 10, 20, -1, 0, 0)]
    [InlineData(2, "b8", 320, 50, 0, 0, 2, 5, 6)]
    public void The_banner_listener_answers_the_SDK_on_its_thread_for_both_constructors(
        int constructor, string id, int width, int height, int x, int y, int anchor, int offsetX, int offsetY)
    {
        var banner = constructor == 1
            ? new ZorBannerView(id, AdSize.SMART_BANNER, 10, 20)
            : new ZorBannerView(id, AdSize.BANNER, ZorBannerPosition.BANNER_POSITION_BOTTOM_CENTER, 5, 6);
        banner.LoadAd();
        banner.LoadFixedBannerAd();
        Drain();

        var calls = Sim.BannerAds.Requests;
        // LoadFixedBannerAd reaches the SDK only for the banner placed by anchor; the one placed
        // by coordinates logs the facade's line and sends nothing.
        Assert.Equal(constructor == 1 ? ["loadBannerAd"] : ["loadBannerAd", "loadFixedBannerAd"], calls.Select(c => c.Call));
        Assert.All(calls, c =>
        {
            Assert.Equal(new AdLayout(x, y, width, height, anchor, offsetX, offsetY, 0), c.Layout);
            Assert.Equal((id, "ZorAdBannerListenerProxy " + id, SdkThread), (c.PlacementId, c.ListenerText, c.ThreadId));
        });
        Assert.Equal(constructor == 2, Capture.Lines(EngineLogLevel.Info).Contains("loadFixedBannerAd ----------------"));
        Assert.Equal([$"ZorBannerView Constructor {constructor}", "Banner LoadAd", "Banner LoadFixedBannerAd", "Banner OnAdLoaded"], AdTexts().Take(4));
    }

    [Fact]
    public void Listeners_without_an_ad_answer_empty_and_zero()
    {
        var banner = new ZorAdBannerListenerProxy(null);
        var native = new ZorAdNativeListenerProxy(null);
        Assert.Equal("ZorAdBannerListenerProxy ", JavaRuntime.CallProxy(banner, "toString"));
        Assert.Equal("", JavaRuntime.CallProxy(banner, "getBannerID"));
        foreach (var getter in new[] { "getPoX", "getPoY", "getFixedPos", "getOffsetX", "getOffsetY", "getSizeWidth", "getSizeHeight" })
            Assert.Equal(0, JavaRuntime.CallProxy(banner, getter));
        // The text is id, template and width with fixed gaps: a feed ad of width 300 gives "feed
        // 2     300", and without an ad an empty id and two zeros remain.
        Assert.Equal("    0     0", JavaRuntime.CallProxy(native, "toString"));
        Assert.Equal(("", 0, 0), (JavaRuntime.CallProxy(native, "getNativeID"), JavaRuntime.CallProxy(native, "getZorLaniTemplate"), JavaRuntime.CallProxy(native, "getSizeWidth")));

        Sim.CallBack(banner, "onAdLoaded", new UlveBannerEntity());
        Sim.CallBack(native, "onRequestFinish", new UlveEventEntity(), null);
        Drain();
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
        Assert.Contains(JavaRuntime.Calls, c => c.ClassName == UlveBannerEntity.ClassName); // the banner's object is converted even so
    }

    [Fact]
    public void A_banner_loads_shows_until_hidden_and_two_banners_of_one_placement_stay_apart()
    {
        var top = new ZorBannerView("home", AdSize.BANNER, ZorBannerPosition.BANNER_POSITION_TOP_CENTER, 0, 8);
        var other = new ZorBannerView("home", AdSize.BANNER, 0, 0);
        var heard = new List<string>();
        top.OnAdLoaded += b => heard.Add("top loaded " + b?.getPlacementId());
        top.OnAdImpression += () => heard.Add("top impression");
        // Both banners use the placement id home. If events were routed by placement, this handler
        // would hear top's impression as well.
        other.OnAdImpression += () => heard.Add("other impression");
        Assert.False(top.IsBannerAdAvailable());

        top.LoadFixedBannerAd();
        Drain();
        Assert.True(top.IsBannerAdAvailable());
        top.ShowBannerAd();
        Drain();

        Assert.Equal(["top loaded home", "top impression"], heard);
        var shown = Assert.Single(Sim.Shown);
        Assert.Equal((SimAdFormat.Banner, "home", AdStep.Impression, 1), (shown.Format, shown.PlacementId, shown.LastStep, shown.Layout!.Anchor));
        Assert.Equal(0f, top.GetBannerYPosInPixel());
        top.AddTestAreaAtBottom();
        top.HideAd();
        Assert.Empty(Sim.Shown);
        // Skip(2) passes over the lines of the two constructors.
        Assert.Equal(["Banner IsBannerAdAvailable:False", "Banner LoadFixedBannerAd", "Banner OnAdLoaded", "Banner IsBannerAdAvailable:True", "Banner ShowBannerAd",
            "Banner OnAdImpression", "Banner GetBannerYPosInPixel:0", "Banner AddTestAreaAtBottom", "Banner HideAd"], AdTexts().Skip(2));
    }

    [Fact]
    public void A_native_show_follows_the_latest_request_only()
    {
        var native = new ZorNativeAd("feed", ZorLaniTemplate.FEED, 4, 9, 300);
        var finished = new List<string>();
        native.OnRequestFinish += (e, ad) => finished.Add(Describe([e, ad]));
        // Counts the shows that reached the plug-in, which tells a show stopped in C# from one the
        // SDK turned down.
        int Shows() => CallsOn(ZorlaniSDKQuiloPlugin.ClassName).Count(c => c.StartsWith("showNative("));

        native.ShowNativeAd();
        Assert.Equal(0, Shows());

        Sim.Placement("feed").Title = "Forge deals";
        native.LoadNativeAd();
        Drain();
        native.ShowNativeAd();
        Drain();
        Assert.Equal(1, Shows());
        var entity = Sim.NativeAds.LastShown!;
        Assert.Equal(("Forge deals", "feed", 4.5f, null), (entity.Title, entity.PlacementId, entity.Rating, entity.AdId));
        var shown = Assert.Single(Sim.Shown);
        Assert.Equal((SimAdFormat.Native, "Forge deals", new AdLayout(4, 9, 300, 0, -1, 0, 0, ZorLaniTemplate.FEED)), (shown.Format, shown.Title, shown.Layout));
        Assert.Equal("feed    2     300", Sim.NativeAds.LastListenerText);

        Sim.Placement("feed").LoadOutcome = AdSdkOutcome.Fail(UlveStatus.STATUS_AD_NOT_EXIST, "no fill");
        native.LoadNativeAd();
        Drain();
        native.ShowNativeAd();
        Assert.Equal(1, Shows()); // a later failed request blocks the ad an earlier one delivered

        native.HideNativeAd();
        Assert.Empty(Sim.Shown);
        // A failed request reports through the same event as a successful one, with the failure's
        // code and text and a null ad.
        Assert.Equal(["event:0:success|native:Forge deals", "event:2002:no fill|null"], finished);
    }

    [Fact]
    public void The_native_backend_keeps_the_request_result_without_any_handler()
    {
        // The backend is used alone and nobody subscribes, so the show below gets through only if
        // the backend itself stored the request's result.
        var backend = new NativeAd("feed", ZorLaniTemplate.FEED, 0, 0, 300);
        backend.LoadNativeAd();
        Drain();
        backend.ShowNativeAd();
        Assert.Single(CallsOn(ZorlaniSDKQuiloPlugin.ClassName), c => c.StartsWith("showNative("));
    }

    [Fact]
    public void A_successful_request_without_an_ad_shows_nothing_and_says_so()
    {
        // The request ends in success but with a null ad. Success alone must not lead to a show:
        // the call stops before Java and leaves one warning that names the placement.
        Sim.Placement("feed").DeliversNoAd = true;
        var native = new ZorNativeAd("feed", ZorLaniTemplate.ICON, 0, 0, 100);
        native.LoadNativeAd();
        Drain();
        native.ShowNativeAd();

        Assert.DoesNotContain(CallsOn(ZorlaniSDKQuiloPlugin.ClassName), c => c.StartsWith("showNative("));
        Assert.Single(Capture.Lines(EngineLogLevel.Warning), l => l.Contains("ShowNativeAd") && l.Contains("feed"));
    }

    [Fact]
    public void Hiding_a_native_ad_without_placement_id_sends_nothing()
    {
        // Neither ad was loaded, so hiding depends on the id alone: the empty one stops in C#, and
        // n accounts for the single call.
        new ZorNativeAd("", ZorLaniTemplate.ICON, 0, 0, 100).HideNativeAd();
        new ZorNativeAd("n", ZorLaniTemplate.ICON, 0, 0, 100).HideNativeAd();
        Assert.Equal(["hideNative(java.lang.String)"], CallsOn(ZorlaniSDKQuiloPlugin.ClassName).Where(c => c.StartsWith("hide")));
    }

    [Fact]
    public void A_banner_shown_before_loading_reports_an_error_and_stays_off_screen()
    {
        var banner = new ZorBannerView("b", AdSize.LARGEBANNER, 0, 0);
        (int, string)? error = null;
        banner.OnAdError += (c, m) => error = (c, m);
        banner.ShowBannerAd();
        Drain();
        // The same code as STATUS_AD_NOT_EXIST in the native test above. It arrives through the
        // event, so it can be read only after Drain.
        Assert.Equal(2002, error?.Item1);
        Assert.Empty(Sim.Shown);
    }
}
