using GameEngine.Java;

namespace DeviceSim.Android;

/// <summary>A promotional ad of the simulated plug-in (<c>com.zorlani.zorlaniquiloplugin.PromoAd</c>), handed out by <c>getPromoAd</c>; it counts its impressions and clicks.</summary>
public sealed class PromoAdEntity
{
    public const string ClassName = ZorlaniSDKQuiloPlugin.Package + "PromoAd";

    private int _impressions;
    private int _clicks;

    public string PlacementId { get; init; } = "";
    public string? Title { get; init; }
    public string? VideoUrl { get; init; }
    public string? Info { get; init; }

    public int Impressions => Volatile.Read(ref _impressions);
    public int Clicks => Volatile.Read(ref _clicks);

    internal void Impressed() => Interlocked.Increment(ref _impressions);
    internal void Clicked() => Interlocked.Increment(ref _clicks);

    internal static void Define() => JavaRuntime.Define<PromoAdEntity>(ClassName, _ => { });
}
