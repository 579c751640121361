/*
 * Drives iOS banners against the simulated ad plug-in that IOSHarness installs, through
 * ZorBannerView and directly through iOS.BannerView. Creating a banner sends CreateBanner with a
 * handle; the tests then raise plug-in callbacks with that handle and compare what the handlers
 * stored through Saw, including the thread each ran on. Handles live in HandleRegistry.Shared,
 * which is static state, so its size is compared with a count taken at the start of the test.
 * Scripted answers have to be set with Sim.Answer before the banner is queried.
 */
using System.Globalization;
using DeviceSim.iOS;
using GameEngine;
using GameEngine.Native;

namespace ZorSDK.Ads.Tests;

/// <summary>iOS banners: the client handle leads each plug-in callback back to its banner, on the plug-in's thread.</summary>
public class IOSBannerTests : IOSHarness
{
    [Fact]
    public void Callbacks_reach_the_facade_of_their_banner_on_the_plugin_thread_with_texts_as_sent()
    {
        var first = new ZorBannerView("bänner-1", AdSize.MEDIUM_RECTANGLE_BANNER, 10, 20);
        var second = new ZorBannerView("b2", AdSize.SMART_BANNER, ZorBannerPosition.BANNER_POSITION_BOTTOM_CENTER, 3, -4);
        UlveBanner? loaded = null;
        first.OnAdLoaded += b => { loaded = b; Saw("loaded"); };
        first.OnAdImpression += () => Saw("impression");
        first.OnAdClick += () => Saw("click");
        first.OnAdError += (code, message) => Saw($"error {code} {message ?? "null"}");
        second.OnAdClick += () => Saw("second click");

        // The two constructors fill different arguments. Coordinates 10, 20 go out with position
        // -1 and zero offsets, while a named position goes out as 0, 0, then 2 and the offsets 3,
        // -4. The # stands where the handle would be, so the expected text does not depend on its
        // number.
        var creates = Sim.Calls.Where(c => c.Function == "CreateBanner").ToArray();
        Assert.Equal(["CreateBanner(#,bänner-1,300,250,10,20,-1,0,0)", "CreateBanner(#,b2,-2,-1,0,0,2,3,-4)"], creates.Select(c => c.ToString()));
        var h1 = Sim.BannerOf("bänner-1");
        Run(Sim.Raise(AdPluginSim.BannerLoaded, h1, "plä-😀"));
        Run(Sim.Raise(AdPluginSim.BannerImpression, h1));
        Run(Sim.Raise(AdPluginSim.BannerClick, h1));
        Run(Sim.Raise(AdPluginSim.BannerError, h1, 2002, "fehlt — ü"));
        // A null message has to arrive as null; the handler spells it out as "null" so that it
        // cannot pass for an empty text.
        Run(Sim.Raise(AdPluginSim.BannerError, h1, -1, null));
        Run(Sim.Raise(AdPluginSim.BannerClick, Sim.BannerOf("b2")));

        Assert.Equal(["loaded", "impression", "click", "error 2002 fehlt — ü", "error -1 null", "second click"], SeenEvents());
        Assert.All(Seen, s => Assert.Equal(PluginThread, s.Thread));
        // The one text sent with the loaded callback becomes the placement id, and the ad id stays
        // null.
        Assert.Equal("plä-😀", loaded!.getPlacementId());
        Assert.Null(loaded.getAdId());
    }

    [Theory]
    [InlineData("zero")]
    [InlineData("disposed")]
    [InlineData("unknown")]
    [InlineData("other class")]
    public void A_callback_whose_handle_leads_to_no_banner_raises_nothing(string kind)
    {
        var banner = new iOS.BannerView("b", AdSize.BANNER, 0, 0);
        banner.OnAdClick += () => Saw("click");
        banner.OnAdLoaded += _ => Saw("loaded");
        banner.OnAdError += (_, _) => Saw("error");
        var other = iOS.InterstitialAd.GetInterstitial();
        // "unknown" moves well past the banner's own number, and "other class" gives a handle that
        // resolves to an interstitial, so the lookup has to check the type too. "disposed" falls
        // to the last arm: the number is read while the banner is live and goes stale when Dispose
        // runs below.
        nint handle = kind switch
        {
            "zero" => 0,
            "unknown" => banner.Client + 100_000,
            "other class" => HandleRegistry.Shared.Register(other),
            _ => banner.Client,
        };
        if (kind == "disposed") banner.Dispose();

        Run(Sim.Raise(AdPluginSim.BannerClick, handle));
        Run(Sim.Raise(AdPluginSim.BannerLoaded, handle, "p"));
        Run(Sim.Raise(AdPluginSim.BannerError, handle, 1, "m"));

        Assert.Empty(Seen);
        // A handle that leads nowhere is passed over quietly, without an error line.
        Assert.Empty(Lines(EngineLogLevel.Error));
        // The test registered this handle itself, so no ad object will release it; left in place,
        // it would stay in the shared registry.
        if (kind == "other class") HandleRegistry.Shared.Release(handle);
    }

    [Fact]
    public void Dispose_releases_the_handle_once_and_the_banner_then_does_nothing()
    {
        var before = HandleRegistry.Shared.Count;
        var banner = new iOS.BannerView("b", AdSize.BANNER, ZorBannerPosition.BANNER_POSITION_TOP_CENTER, 0, 0);
        Sim.Answer("IsBannerAvailable", true);
        Sim.Answer("GetBannerYPos", 812.5f);
        Assert.True(banner.IsBannerAdAvailable());
        Assert.Equal(812.5f, banner.GetBannerYPosInPixel());
        var handle = banner.Client;
        Assert.Equal(before + 1, HandleRegistry.Shared.Count);

        banner.Dispose();
        banner.Dispose();
        banner.LoadAd();

        Assert.Equal(before, HandleRegistry.Shared.Count);
        Assert.Null(HandleRegistry.Shared.Resolve<iOS.BannerView>(handle));
        // False and 0 differ from the true and 812.5 scripted above: a disposed banner gives
        // defaults instead of the earlier answers.
        Assert.False(banner.IsBannerAdAvailable());
        Assert.Equal(0f, banner.GetBannerYPosInPixel());
        Assert.Single(Sim.Calls, c => c.Function == "DestroyBanner");
        Assert.DoesNotContain(Sim.Calls, c => c.Function == "LoadBanner");
        Assert.Empty(Sim.Banners);
    }

    [Fact]
    public void The_banner_position_is_logged_in_the_current_culture()
    {
        new ZorLanSDKQuiloPluginClient().SetDebug(true);
        var banner = new ZorBannerView("b", AdSize.BANNER, 0, 0);
        Sim.Answer("GetBannerYPos", 812.5f);
        // The current culture belongs to the thread, so it is put back in the finally block even
        // when the assertion fails.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(812.5f, banner.GetBannerYPosInPixel());
        }
        finally { CultureInfo.CurrentCulture = saved; }
        // German writes a decimal comma, so 812.5 is logged as 812,5 while the returned float
        // stays the same.
        Assert.Contains("[Quilo_ZorLaniSDK]: Banner GetBannerYPosInPixel:812,5", Lines(EngineLogLevel.Info));
    }

    [Fact]
    public void Loaded_without_a_handler_builds_no_record_and_operations_reach_the_plugin_with_the_handle()
    {
        var banner = new iOS.BannerView("b", AdSize.BANNER, 0, 0);
        var handle = banner.Client;
        // OnAdLoaded has no subscriber here, and the error check at the end shows that the
        // callback still passes without trouble.
        Run(Sim.Raise(AdPluginSim.BannerLoaded, handle, "b"));

        banner.LoadAd();
        banner.LoadFixedBannerAd();
        banner.LoadCachedBannerAd();
        banner.ShowBannerAd();
        banner.HideAd();
        banner.AddTestAreaAtBottom();

        // Skip(1) drops the CreateBanner call made by the constructor, leaving the six operations
        // in the order they were called.
        Assert.Equal(["LoadBanner", "LoadFixedBanner", "LoadCachedBanner", "ShowBanner", "HideBanner", "AddTestAreaAtBottom"],
            Sim.Calls.Skip(1).Select(c => c.Function));
        Assert.All(Sim.Calls.Skip(1), c => Assert.Equal(handle, c.Arguments[0]));
        Assert.Empty(Lines(EngineLogLevel.Error));
    }
}
