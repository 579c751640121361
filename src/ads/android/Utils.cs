using GameEngine.Java;

namespace ZorSDK.Android;

/// <summary>
/// Conversions between the ad SDK's Java objects and the ad records, and the full names of the
/// Java classes and interfaces of the ad plug-in. Each conversion is a fixed sequence of bridge
/// calls on the calling thread; none given none, without a Java call. Bridge failures pass on.
/// </summary>
public static class Utils
{
    public const string UlveVideo = "com.ulvetaro.sdk.export.entity.UlveVideo";
    public const string ZorVideoAdListener = "com.zorlani.zorlaniquiloplugin.ZorVideoAdListener";
    public const string ZorInterstitialListener = "com.zorlani.zorlaniquiloplugin.ZorInterstitialListener";
    public const string ZorOnWaitListener = "com.zorlani.zorlaniquiloplugin.ZorOnWaitListener";
    public const string ZorRewardVideoListener = "com.zorlani.zorlaniquiloplugin.ZorRewardVideoAdListener";
    public const string ZorVideoHandler = "com.zorlani.zorlaniquiloplugin.VideoHandler";
    public const string ZorLanQuiloPlugin = "com.zorlani.zorlaniquiloplugin.ZorlaniSDKQuiloPlugin";
    public const string ZorAdBannerListener = "com.zorlani.zorlaniquiloplugin.ZorAdBannerListener";
    public const string ZorAdNativeListener = "com.zorlani.zorlaniquiloplugin.ZorAdNativeListener";
    public const string UlveNative = "com.ulvetaro.sdk.export.entity.UlveNative";
    public const string ZorOnAdRevenueListener = "com.zorlani.zorlaniquiloplugin.ZorOnAdRevenueListener";
    public const string ZorRewardedInterstitialAdListener = "com.zorlani.zorlaniquiloplugin.ZorRewardedInterstitialAdListener";
    public const string ZorOnPrivacyInitListener = "com.zorlani.zorlaniquiloplugin.ZorOnPrivacyInitListener";
    public const string ZorOnConsentShowListener = "com.zorlani.zorlaniquiloplugin.ZorOnConsentShowListener";
    public const string ZorOnInitListener = "com.zorlani.zorlaniquiloplugin.ZorOnInitListener";

    /// <summary>A loaded video from the SDK's video entity.</summary>
    public static global::ZorSDK.UlveVideo? GetUlveVideo(JavaObject? javaObj)
    {
        if (javaObj == null) return null;
        var v = new global::ZorSDK.UlveVideo();
        v.setAdId(Text(javaObj, "getAdId"));
        v.setPlacementId(Text(javaObj, "getPlacementId"));
        v.setLocalCacheUrl(Text(javaObj, "getLocalCacheUrl"));
        v.setTitle(Text(javaObj, "getTitle"));
        v.setIconImg(Text(javaObj, "getIconImg"));
        v.setIconWidth(Text(javaObj, "getIconWidth"));
        v.setIconHeight(Text(javaObj, "getIconHeight"));
        v.setLinkUrl(Text(javaObj, "getLinkUrl"));
        v.setVideoTime(Text(javaObj, "getVideoTime"));
        v.setVideoWidth(Text(javaObj, "getVideoWidth"));
        v.setVideoHeight(Text(javaObj, "getVideoHeight"));
        v.setVideoUrl(Text(javaObj, "getVideoUrl"));
        return v;
    }

    /// <summary>A new Java video entity filled from the record, the ad id first.</summary>
    public static JavaObject? GetUlveVideoJavaObject(global::ZorSDK.UlveVideo? video)
    {
        if (video == null) return null;
        var obj = new JavaObject(UlveVideo);
        obj.Call("setAdId", video.getAdId());
        obj.Call("setPlacementId", video.getPlacementId());
        obj.Call("setLocalCacheUrl", video.getLocalCacheUrl());
        obj.Call("setTitle", video.getTitle());
        obj.Call("setIconImg", video.getIconImg());
        obj.Call("setIconWidth", video.getIconWidth());
        obj.Call("setIconHeight", video.getIconHeight());
        obj.Call("setLinkUrl", video.getLinkUrl());
        obj.Call("setVideoTime", video.getVideoTime());
        obj.Call("setVideoWidth", video.getVideoWidth());
        obj.Call("setVideoHeight", video.getVideoHeight());
        obj.Call("setVideoUrl", video.getVideoUrl());
        return obj;
    }

    /// <summary>A loaded interstitial from the SDK's ad object.</summary>
    public static UlveInterstitial? GetUlveInterstitial(JavaObject? javaObj)
    {
        if (javaObj == null) return null;
        var ad = new UlveInterstitial();
        ad.setAdId(Text(javaObj, "getAdId"));
        return ad;
    }

    /// <summary>A loaded banner from the SDK's banner object.</summary>
    public static UlveBanner? GetUlveBanner(JavaObject? javaObj)
    {
        if (javaObj == null) return null;
        var banner = new UlveBanner();
        banner.setPlacementId(Text(javaObj, "getPlacementId"));
        banner.setAdId(Text(javaObj, "getAdId"));
        return banner;
    }

    /// <summary>A loaded native ad from the SDK's native entity.</summary>
    public static global::ZorSDK.UlveNative? GetUlveNative(JavaObject? javaObj)
    {
        if (javaObj == null) return null;
        var n = new global::ZorSDK.UlveNative();
        n.setAdId(Text(javaObj, "getAdId"));
        n.setDesc(Text(javaObj, "getDesc"));
        n.setIconUrl(Text(javaObj, "getIconUrl"));
        n.setLinkUrl(Text(javaObj, "getLinkUrl"));
        n.setImageUrl(Text(javaObj, "getImageUrl"));
        n.setPlacementId(Text(javaObj, "getPlacementId"));
        n.setRating(javaObj.Call<float>("getRating"));
        n.setTitle(Text(javaObj, "getTitle"));
        return n;
    }

    /// <summary>A new Java native entity filled from the record; the ad id is not passed.</summary>
    public static JavaObject? GetUlvNativeJavaObject(global::ZorSDK.UlveNative? native)
    {
        if (native == null) return null;
        var obj = new JavaObject(UlveNative);
        obj.Call("setDesc", native.getDesc());
        obj.Call("setRating", native.getRating());
        obj.Call("setIconUrl", native.getIconUrl());
        obj.Call("setPlacementId", native.getPlacementId());
        obj.Call("setTitle", native.getTitle());
        obj.Call("setImageUrl", native.getImageUrl());
        obj.Call("setLinkUrl", native.getLinkUrl());
        return obj;
    }

    /// <summary>A native-ad request's result from the SDK's event object.</summary>
    public static ZorEvent? GetZorEvent(JavaObject? javaObj)
    {
        if (javaObj == null) return null;
        var e = new ZorEvent();
        e.setAdId(Text(javaObj, "getAdId"));
        e.setCode(javaObj.Call<int>("getCode"));
        e.setMessage(Text(javaObj, "getMessage"));
        return e;
    }

    /// <summary>A paid impression from the SDK's revenue entity; no ad id, and revenue 0 when the SDK gives no amount.</summary>
    public static ZorAdRevenueEntity? GetZorAdRevenueEntity(JavaObject? javaObj)
    {
        if (javaObj == null) return null;
        var r = new ZorAdRevenueEntity();
        r.setPlacementId(Text(javaObj, "getPlacementId"));
        r.setSource(Text(javaObj, "getNetworkSourceName"));
        r.setAdNetwork(Text(javaObj, "getRealSourceName"));
        r.setSourceId(Text(javaObj, "getSourceId"));
        r.setAdNetworkUnitId(Text(javaObj, "getRealSourceId"));
        r.setAdFormat(Text(javaObj, "getAdFormat"));
        r.setPrecisionType(Text(javaObj, "getPrecisionType"));
        r.setCurrency(Text(javaObj, "getCurrency"));
        using (var amount = javaObj.Call<JavaObject>("getRevenue"))
        {
            if (amount != null) r.setRevenue(amount.Call<double>("doubleValue"));
        }
        return r;
    }

    private static string? Text(JavaObject obj, string getter) => obj.Call<string>(getter);
}
