/*
 * Pins the text forms, defaults and constant values of the SDK's plain data types. The tests
 * mostly build a record, check its text while nothing is set, then fill it through the setters and
 * compare the whole string, so a changed label, space or order fails. The expected strings also
 * fix which values are left out of a text. Two tests touch shared state, the current culture and a
 * writable static position, and put it back in a finally block.
 */
using System.Globalization;
using ZorSDK;

namespace ZorSDK.Ads.Tests;

public class RecordTests
{
    [Fact]
    public void New_revenue_record_prints_every_label_empty_and_zero_revenue()
    {
        // Unset strings print as nothing between the colon and the comma, while revenue is a
        // number and so prints its default, 0.
        Assert.Equal(
            "[ZorAdRevenueEntity ] placementId:,source:,adNetwork:,sourceId:,adNetworkUnitId:,adFormat:,precisionType:,currency:,revenue:0",
            new ZorAdRevenueEntity().ToString());
    }

    [Fact]
    public void Revenue_text_follows_the_current_culture_and_misspelled_getter_reads_the_setter()
    {
        var e = new ZorAdRevenueEntity();
        e.setPlacementId("p"); e.setSource("s"); e.setAdNetwork("n"); e.setSourceId("si");
        e.setAdNetworkUnitId("unit"); e.setAdFormat("f"); e.setPrecisionType("exact"); e.setCurrency("USD"); e.setRevenue(1.5);
        // The getter's spelling is part of the public surface that callers compile against, so it
        // has to stay. It must return what setAdNetworkUnitId stored, just as the adNetworkUnitId
        // member does.
        Assert.Equal("unit", e.getAdNetwrokUnitId());
        Assert.Equal("unit", e.adNetworkUnitId);
        // The ad id was not set and has no label in the text, so this getter is the only place
        // here where it shows.
        Assert.Null(e.getAdId());

        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            // German culture writes 1.5 as 1,5, using the same character that separates the
            // fields. Code that splits this text at commas would therefore cut the revenue in two.
            Assert.Equal("[ZorAdRevenueEntity ] placementId:p,source:s,adNetwork:n,sourceId:si,adNetworkUnitId:unit,adFormat:f,precisionType:exact,currency:USD,revenue:1,5", e.ToString());
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.EndsWith("currency:USD,revenue:1.5", e.ToString());
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Video_text_leaves_out_the_cache_address_and_ad_id()
    {
        const string empty = "UlveVideo [ placementId = ,title = ,iconImg = ,iconWidth = ,iconHeight = ,linkUrl = ,videoUrl = ,videoTime = ,videoWidth = ,videoHeight =  ]";
        var v = new UlveVideo();
        Assert.Equal(empty, v.toString());
        v.setLocalCacheUrl("file:///cache/v.mp4");
        v.setAdId("ad-1");
        // Two values are now set, yet the text equals the empty form. A cache address or ad id
        // that starts to appear in logs would break this comparison.
        Assert.Equal(empty, v.toString());

        v.setPlacementId("p"); v.setTitle("t"); v.setIconImg("i"); v.setIconWidth("64"); v.setIconHeight("32");
        v.setLinkUrl("l"); v.setVideoUrl("u"); v.setVideoTime("30"); v.setVideoWidth("1280"); v.setVideoHeight("720");
        Assert.Equal("UlveVideo [ placementId = p,title = t,iconImg = i,iconWidth = 64,iconHeight = 32,linkUrl = l,videoUrl = u,videoTime = 30,videoWidth = 1280,videoHeight = 720 ]", v.toString());
        Assert.Equal("file:///cache/v.mp4", v.getLocalCacheUrl());
    }

    [Fact]
    public void Native_text_has_placement_title_image_and_link_only()
    {
        var n = new UlveNative();
        Assert.Equal(" UlveNative [ placementId = ,title = ,imageUrl = ,linkUrl =  ]", n.toString());
        n.setPlacementId("p"); n.setTitle("t"); n.setImageUrl("img"); n.setLinkUrl("l");
        // None of these four values has a label in the text, so the next comparison still lists
        // just the placement, title, image and link.
        n.setIconUrl("icon"); n.setDesc("d"); n.setRating(4.5f); n.setAdId("a");
        Assert.Equal(" UlveNative [ placementId = p,title = t,imageUrl = img,linkUrl = l ]", n.toString());
        Assert.Equal(4.5f, n.getRating());
    }

    [Fact]
    public void Sizes_positions_templates_and_codes()
    {
        // SMART_BANNER holds negative numbers, so code that does arithmetic with Width and Height
        // can't assume real dimensions.
        Assert.Equal((-2, -1), (AdSize.SMART_BANNER.Width, AdSize.SMART_BANNER.Height));
        Assert.Equal((320, 50), (AdSize.BANNER.Width, AdSize.BANNER.Height));
        Assert.Equal((320, 100), (AdSize.LARGEBANNER.Width, AdSize.LARGEBANNER.Height));
        Assert.Equal((300, 250), (AdSize.MEDIUM_RECTANGLE_BANNER.Width, AdSize.MEDIUM_RECTANGLE_BANNER.Height));
        // Reading BANNER twice gives one shared object, so comparing sizes by reference works for
        // the predefined ones.
        Assert.Same(AdSize.BANNER, AdSize.BANNER);
        // The constructor stores what it gets: -3 comes back as -3, with no clamping or exception.
        Assert.Equal((7, -3), (new AdSize(7, -3).Width, new AdSize(7, -3).Height));

        Assert.Equal(2, ZorBannerPosition.BANNER_POSITION_BOTTOM_CENTER);
        var saved = ZorBannerPosition.BANNER_POSITION_TOP_CENTER;
        Assert.Equal(1, saved);
        try
        {
            // The position is a writable static, so a value set here is seen by the whole process
            // until the finally block restores it.
            ZorBannerPosition.BANNER_POSITION_TOP_CENTER = 9;
            Assert.Equal(9, ZorBannerPosition.BANNER_POSITION_TOP_CENTER);
        }
        finally { ZorBannerPosition.BANNER_POSITION_TOP_CENTER = saved; }

        Assert.Equal((1, 2, 3, 4), (ZorLaniTemplate.ICON, ZorLaniTemplate.FEED, ZorLaniTemplate.SIMPLE_FEED, ZorLaniTemplate.BOTTOM_INSTALL));
        Assert.Equal("20240509", Version.VERSION);
        // Two names share one code, so a switch over the codes can't tell them apart.
        Assert.Equal(UlveStatus.STATUS_OK, UlveStatus.STATUS_INIT_SUCCESS);
        Assert.Equal((-1, 1005, 2009), (UlveStatus.STATUS_SERVER_DOWN, UlveStatus.STATUS_INIT_FAILED, UlveStatus.STATUS_AD_PLACEMENT_CAPPING_OVER));
    }

    [Fact]
    public void Event_keeps_code_and_message()
    {
        var e = new ZorEvent();
        Assert.Equal((0, null), (e.getCode(), e.getMessage()));
        e.setCode(UlveStatus.STATUS_AD_NOT_EXIST); e.setMessage("no fill");
        Assert.Equal((2002, "no fill"), (e.getCode(), e.getMessage()));
    }

    [Fact]
    public void Config_text_form_never_shows_the_credentials()
    {
        // Android gets both token and key and reads as "set". iOS gets a token but no key, so it
        // must read as "incomplete".
        var c = new ZorConfig
        {
            zorlaniApiToken_droid = "tok-droid-123", zorlaniAppKey_droid = "key-droid-456",
            zorlaniApiToken_iOS = "tok-ios-789",
        };
        // Interpolation may format a value by another route than ToString, so both texts are
        // searched for the credential prefixes.
        var text = c.ToString() + " " + $"{c}";
        Assert.DoesNotContain("tok-", text);
        Assert.DoesNotContain("key-", text);
        Assert.Equal("ZorConfig [ android: set, iOS: incomplete ]", c.ToString());
    }
}
