/*
 * Checks the Utils converters that turn Java ad entities into C# records and, for video and native
 * ads, records back into Java objects. Each test feeds one or more converters and compares two
 * things: the values that come out and the exact sequence of Java calls recorded on the entity's
 * class. The call log is shared and grows during a test, so an expected list is compared before
 * further calls on the same class are made, or the log is cleared in between.
 */
using DeviceSim.Android;
using GameEngine.Java;
using ZorSDK.Android;

namespace ZorSDK.Ads.Tests;

public class ConverterTests : AdsHarness
{
    /// <summary>
    /// The "or" belongs to the "is" pattern, so the class name filter applies to instance calls and
    /// constructors alike. Each entry joins signature and return type, so a constructor reads
    /// "&lt;init&gt;():void" and a getter "getCode():int". The log's order is kept, which lets the
    /// tests check order as well as content.
    /// </summary>
    private static string[] Calls(string className) => JavaRuntime.Calls
        .Where(c => c.ClassName == className && c.Kind is JavaCallKind.Instance or JavaCallKind.Constructor)
        .Select(c => $"{c.Signature}:{c.ReturnType}").ToArray();

    [Fact]
    public void Absent_arguments_give_absent_results_without_a_Java_call()
    {
        Assert.Null(Utils.GetUlveVideo(null));
        Assert.Null(Utils.GetUlveVideoJavaObject(null));
        Assert.Null(Utils.GetUlveInterstitial(null));
        Assert.Null(Utils.GetUlveBanner(null));
        Assert.Null(Utils.GetUlveNative(null));
        Assert.Null(Utils.GetUlvNativeJavaObject(null));
        Assert.Null(Utils.GetZorEvent(null));
        Assert.Null(Utils.GetZorAdRevenueEntity(null));
        // Returning null is not enough: a converter that created or read a Java object before
        // checking its argument would leave an entry here.
        Assert.Empty(JavaRuntime.Calls);
    }

    [Fact]
    public void Video_reads_the_cache_address_third_and_the_video_address_last()
    {
        // All values differ from each other, so two swapped fields show up in the results. Title
        // is null to follow an absent string through the conversion.
        var entity = new UlveVideoEntity
        {
            AdId = "ad", PlacementId = "pl", LocalCacheUrl = "cache", Title = null, IconImg = "img", IconWidth = "64",
            IconHeight = "48", LinkUrl = "link", VideoTime = "30", VideoWidth = "1280", VideoHeight = "720", VideoUrl = "url",
        };
        var v = Utils.GetUlveVideo(Java(entity))!;

        // The comparison covers order and count, so a getter that is added, dropped, repeated or
        // moved fails the test even if the record comes out right.
        Assert.Equal(
            ["getAdId():java.lang.String", "getPlacementId():java.lang.String", "getLocalCacheUrl():java.lang.String",
             "getTitle():java.lang.String", "getIconImg():java.lang.String", "getIconWidth():java.lang.String",
             "getIconHeight():java.lang.String", "getLinkUrl():java.lang.String", "getVideoTime():java.lang.String",
             "getVideoWidth():java.lang.String", "getVideoHeight():java.lang.String", "getVideoUrl():java.lang.String"],
            Calls(UlveVideoEntity.ClassName));
        Assert.Equal(("ad", "pl", "cache", "url"), (v.getAdId(), v.getPlacementId(), v.getLocalCacheUrl(), v.getVideoUrl()));
        Assert.Null(v.getTitle());
        // The null title prints as nothing between "title = " and the comma. The text leaves out
        // the ad id and the cache address, and puts videoUrl before videoTime although it is read
        // from Java last.
        Assert.Equal("UlveVideo [ placementId = pl,title = ,iconImg = img,iconWidth = 64,iconHeight = 48,linkUrl = link,videoUrl = url,videoTime = 30,videoWidth = 1280,videoHeight = 720 ]", v.toString());
    }

    [Fact]
    public void Video_record_to_Java_sets_all_twelve_fields_ad_id_first()
    {
        // Only four fields are filled, yet all twelve setters are expected below, so a field left
        // unset must still be passed on and not skipped.
        var v = new UlveVideo();
        v.setAdId("ad"); v.setPlacementId("pl"); v.setLocalCacheUrl("cache"); v.setVideoUrl("url");
        var obj = Utils.GetUlveVideoJavaObject(v)!;

        Assert.Equal(
            ["<init>():void", "setAdId(java.lang.String):void", "setPlacementId(java.lang.String):void",
             "setLocalCacheUrl(java.lang.String):void", "setTitle(java.lang.String):void", "setIconImg(java.lang.String):void",
             "setIconWidth(java.lang.String):void", "setIconHeight(java.lang.String):void", "setLinkUrl(java.lang.String):void",
             "setVideoTime(java.lang.String):void", "setVideoWidth(java.lang.String):void", "setVideoHeight(java.lang.String):void",
             "setVideoUrl(java.lang.String):void"],
            Calls(UlveVideoEntity.ClassName));
        Assert.Equal(UlveVideoEntity.ClassName, obj.ClassName);
        // Reading back comes after the call list is compared, because these getters are logged
        // under the same class name and would lengthen that list.
        var back = Utils.GetUlveVideo(obj)!;
        Assert.Equal(("ad", "pl", "cache", "url"), (back.getAdId(), back.getPlacementId(), back.getLocalCacheUrl(), back.getVideoUrl()));
        Assert.Null(back.getTitle());
    }

    [Fact]
    public void Native_round_trip_keeps_every_field_but_the_ad_id()
    {
        var n = new UlveNative();
        // The rating 4.25 is exact in binary, so it can be compared without a tolerance after
        // crossing as a float. The null image address must survive both directions.
        n.setAdId("ad-1"); n.setDesc("d"); n.setRating(4.25f); n.setIconUrl("icon"); n.setPlacementId("pl");
        n.setTitle("t"); n.setImageUrl(null); n.setLinkUrl("link");

        var obj = Utils.GetUlvNativeJavaObject(n)!;
        // The record does hold "ad-1", but no setAdId call may appear in this list; that is why
        // the ad id reads back as null below.
        Assert.Equal(
            ["<init>():void", "setDesc(java.lang.String):void", "setRating(float):void", "setIconUrl(java.lang.String):void",
             "setPlacementId(java.lang.String):void", "setTitle(java.lang.String):void", "setImageUrl(java.lang.String):void",
             "setLinkUrl(java.lang.String):void"],
            Calls(UlveNativeEntity.ClassName));

        // Drops the constructor and setter calls, so the next list holds only what reading back
        // causes.
        JavaRuntime.ClearCalls();
        var back = Utils.GetUlveNative(obj)!;
        Assert.Equal(
            ["getAdId():java.lang.String", "getDesc():java.lang.String", "getIconUrl():java.lang.String",
             "getLinkUrl():java.lang.String", "getImageUrl():java.lang.String", "getPlacementId():java.lang.String",
             "getRating():float", "getTitle():java.lang.String"],
            Calls(UlveNativeEntity.ClassName));
        Assert.Null(back.getAdId()); // never passed to Java
        Assert.Equal(("d", 4.25f, "icon", "pl", "t", null, "link"),
            (back.getDesc(), back.getRating(), back.getIconUrl(), back.getPlacementId(), back.getTitle(), back.getImageUrl(), back.getLinkUrl()));
    }

    [Fact]
    public void Banner_interstitial_and_event_read_their_getters_in_order()
    {
        // No clearing is needed between these three conversions, since each expected list is
        // filtered by its own entity class.
        var banner = Utils.GetUlveBanner(Java(new UlveBannerEntity { AdId = "b", PlacementId = "bp" }))!;
        Assert.Equal(["getPlacementId():java.lang.String", "getAdId():java.lang.String"], Calls(UlveBannerEntity.ClassName));
        Assert.Equal(("b", "bp"), (banner.getAdId(), banner.getPlacementId()));

        var inter = Utils.GetUlveInterstitial(Java(new UlveInterstitialEntity { AdId = "i" }))!;
        Assert.Equal(["getAdId():java.lang.String"], Calls(UlveInterstitialEntity.ClassName));
        Assert.Equal("i", inter.getAdId());

        // The code goes in as a named constant and is compared with the literal 2002, which also
        // pins the constant's value.
        var e = Utils.GetZorEvent(Java(new UlveEventEntity { AdId = "n", Code = UlveStatus.STATUS_AD_NOT_EXIST, Message = null }))!;
        Assert.Equal(["getAdId():java.lang.String", "getCode():int", "getMessage():java.lang.String"], Calls(UlveEventEntity.ClassName));
        Assert.Equal(("n", 2002, null), (e.getAdId(), e.getCode(), e.getMessage()));
    }

    [Fact]
    public void Revenue_maps_network_and_real_sources_and_never_an_ad_id()
    {
        // AdId is filled on purpose: a null ad id on the result then shows that it was not read,
        // not that there was nothing to read.
        var entity = new UlveAdRevenueEntity
        {
            AdId = "must-not-travel", PlacementId = "pl", NetworkSourceName = "net", RealSourceName = "real", SourceId = "sid",
            RealSourceId = "rid", AdFormat = "banner", PrecisionType = "exact", Currency = "USD", Revenue = 0.0125,
        };
        var r = Utils.GetZorAdRevenueEntity(Java(entity))!;

        Assert.Equal(
            ["getPlacementId():java.lang.String", "getNetworkSourceName():java.lang.String", "getRealSourceName():java.lang.String",
             "getSourceId():java.lang.String", "getRealSourceId():java.lang.String", "getAdFormat():java.lang.String",
             "getPrecisionType():java.lang.String", "getCurrency():java.lang.String", "getRevenue():java.lang.Double"],
            Calls(UlveAdRevenueEntity.ClassName));
        // getRevenue returns a boxed java.lang.Double, so the amount takes a second call, logged
        // under the box's own class.
        Assert.Equal(["doubleValue():double"], Calls(JavaDouble.ClassName));
        // The names change on the way: NetworkSourceName becomes source, RealSourceName becomes
        // adNetwork and RealSourceId becomes adNetworkUnitId.
        Assert.Equal(("pl", "net", "real", "sid", "rid", "banner", "exact", "USD", 0.0125),
            (r.placementId, r.source, r.adNetwork, r.sourceId, r.adNetworkUnitId, r.adFormat, r.precisionType, r.currency, r.revenue));
        Assert.Null(r.getAdId());
    }

    [Fact]
    public void Revenue_without_an_amount_is_zero()
    {
        // A null amount must become 0 without doubleValue being called on it. The currency is
        // still read, so the rest of the record does not depend on the amount.
        var r = Utils.GetZorAdRevenueEntity(Java(new UlveAdRevenueEntity { Currency = "EUR", Revenue = null }))!;
        Assert.Equal(0, r.revenue);
        Assert.Equal("EUR", r.currency);
        Assert.Empty(Calls(JavaDouble.ClassName));
    }
}
