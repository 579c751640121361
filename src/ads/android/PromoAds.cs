using GameEngine;
using GameEngine.Java;

namespace ZorSDK.Android;

/// <summary>
/// The Android promotion backend over the plug-in's Java promotion singleton. Operations run on the
/// main thread. It keeps the ad of the latest fetch; title, address, information, impression and click
/// act on that ad whatever placement they name. Load answers come on the SDK's thread; the fetched
/// event is raised inside <see cref="CacheCurAd"/>. Without the Java singleton the operations do
/// nothing and the queries give false or none.
/// </summary>
public class PromoAds : IPromoAds
{
    internal const string JavaClassName = "com.zorlani.zorlaniquiloplugin.ZorPromoAds";
    internal const string LoadListener = "com.zorlani.zorlaniquiloplugin.PromoAdsLoadListener";

    private readonly JavaObject? java_obj;
    private JavaObject? cur_ad;

    /// <summary>Binds the Java promotion singleton; a missing class or singleton writes one warning.</summary>
    public PromoAds()
    {
        try
        {
            using var cls = new JavaClass(JavaClassName);
            java_obj = cls.CallStatic<JavaObject>("getInstance");
        }
        catch (JavaException)
        {
            // Treated as a device whose plug-in gave no promotion object: every operation stays guarded.
        }
        if (java_obj == null) EngineLog.Warning("PromoAds: the Java promotion ads are not available; promotions do nothing.");
    }

    public event Action<string, string>? OnAdFetcedEvent;

    /// <summary>Loads the placement's promotion; <paramref name="success"/> or <paramref name="failed"/> runs on the SDK's thread.</summary>
    public void Load(string placementId, Action? success, Action<int, string>? failed) =>
        java_obj?.Call("loadPromoAds", placementId, new PromoAdsLoadProxy { OnLoadSuccess = () => success?.Invoke(), Failed = failed });

    public bool IsAvailable(string placementId) => java_obj != null && java_obj.Call<bool>("isAvailable", placementId);

    /// <summary>Fetches the placement's ad as the current one (none when the SDK has none) and logs its information in two halves.</summary>
    public JavaObject? GetPromoAd(string placementId)
    {
        if (java_obj == null) return null;
        cur_ad = java_obj.Call<JavaObject>("getPromoAd", placementId);
        var info = GetCurAdInfo(placementId);
        if (info != null)
        {
            var half = info.Length / 2;
            EngineLog.Info(info[..half]);
            EngineLog.Info(info[half..]);
        }
        return cur_ad;
    }

    /// <summary>Fetches the current ad, then raises <see cref="OnAdFetcedEvent"/> with its information (asked again) and the placement.</summary>
    public void CacheCurAd(string placementId)
    {
        GetPromoAd(placementId);
        var handlers = OnAdFetcedEvent;
        handlers?.Invoke(GetCurAdInfo(placementId)!, placementId);
    }

    public string? GetCurAdInfo(string placementId) => java_obj?.Call<string>("adInfo", cur_ad);

    public void ClickAd(string placementId) => java_obj?.Call("adClick", cur_ad);

    public void TrackImpression(string placementId) => java_obj?.Call("adImpression", cur_ad);

    public string? Title(string placementId) => java_obj?.Call<string>("getAdName", cur_ad);

    public string? VideoUrl(string placementId) => java_obj?.Call<string>("getUrl", cur_ad);

    /// <summary>Does nothing on Android.</summary>
    public void WillShow(string placementId)
    {
    }

    /// <summary>Does nothing on Android.</summary>
    public void FailedShow(string placementId, string errorMsg)
    {
    }
}
