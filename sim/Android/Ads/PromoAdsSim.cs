using System.Text.Json;
using GameEngine.Java;

namespace DeviceSim.Android;

/// <summary>
/// The plug-in's Java promotion singleton <c>com.zorlani.zorlaniquiloplugin.ZorPromoAds</c>. A load
/// is answered per the placement's script on the plug-in's thread (<c>loadSuccess</c> then
/// <c>adsCached</c>, or <c>failed</c>); a loaded placement has one <see cref="PromoAdEntity"/> that
/// <c>getPromoAd</c> hands out (none with <see cref="AdPlacementScript.DeliversNoAd"/>). The ad
/// queries take that entity (a Java null gives none and counts nothing).
/// </summary>
public sealed class PromoAdsSim
{
    public const string ClassName = ZorlaniSDKQuiloPlugin.Package + "ZorPromoAds";
    private const string LoadListener = ZorlaniSDKQuiloPlugin.Package + "PromoAdsLoadListener";

    private readonly ZorlaniSDKQuiloPlugin _plugin;
    private readonly object _gate = new();
    private readonly Dictionary<string, PromoAdEntity> _ads = new(StringComparer.Ordinal);

    internal PromoAdsSim(ZorlaniSDKQuiloPlugin plugin) => _plugin = plugin;

    /// <summary>When set, <c>getInstance()</c> gives a Java null.</summary>
    public bool GivesNoSingleton { get; set; }

    /// <summary>The listener of the latest load.</summary>
    public JavaProxy? LastLoadListener { get; private set; }

    /// <summary>The loaded ad of the placement; none before a successful load.</summary>
    public PromoAdEntity? Ad(string placementId)
    {
        lock (_gate) return _ads.GetValueOrDefault(placementId);
    }

    internal void Define()
    {
        const string S = JavaTypes.String, Ad = PromoAdEntity.ClassName;
        PromoAdEntity.Define();
        JavaRuntime.Define<PromoAdsSim>(ClassName, b => b
            .StaticMethod("getInstance", ClassName, [], _ => GivesNoSingleton ? null : this)
            .Method("loadPromoAds", [S, LoadListener], (p, a) => p.Load(a.String(0) ?? "", a.Proxy(1)))
            .Method("isAvailable", JavaTypes.Boolean, [S], (p, a) => p.Ad(a.String(0) ?? "") != null)
            .Method("getPromoAd", Ad, [S], (p, a) => p._plugin.Placement(a.String(0)).DeliversNoAd ? null : p.Ad(a.String(0) ?? ""))
            .Method("adInfo", S, [Ad], (_, a) => a.Object<PromoAdEntity>(0)?.Info)
            .Method("adClick", [Ad], (_, a) => a.Object<PromoAdEntity>(0)?.Clicked())
            .Method("adImpression", [Ad], (_, a) => a.Object<PromoAdEntity>(0)?.Impressed())
            .Method("getAdName", S, [Ad], (_, a) => a.Object<PromoAdEntity>(0)?.Title)
            .Method("getUrl", S, [Ad], (_, a) => a.Object<PromoAdEntity>(0)?.VideoUrl));
    }

    private void Load(string id, JavaProxy? listener)
    {
        LastLoadListener = listener;
        if (listener == null) return;
        var script = _plugin.Placement(id);
        _plugin.OnSdkThread(() =>
        {
            var outcome = script.LoadOutcome;
            if (!outcome.Success)
            {
                JavaRuntime.CallProxy(listener, "failed", outcome.Code, outcome.Message);
                return;
            }
            var url = script.VideoUrl ?? "https://ads.example.invalid/promo/" + id + ".mp4";
            var ad = new PromoAdEntity
            {
                PlacementId = id, Title = script.TitleText, VideoUrl = url,
                Info = script.Info ?? JsonSerializer.Serialize(new Dictionary<string, string> { ["placementId"] = id, ["title"] = script.TitleText, ["url"] = url }),
            };
            lock (_gate) _ads[id] = ad;
            JavaRuntime.CallProxy(listener, "loadSuccess");
            JavaRuntime.CallProxy(listener, "adsCached");
        });
    }
}
