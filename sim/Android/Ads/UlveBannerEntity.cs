using GameEngine.Java;

namespace DeviceSim.Android;

/// <summary>The ad network's banner object, handed to the banner listener when a banner loaded.</summary>
public sealed class UlveBannerEntity : UlveEntity
{
    public const string ClassName = "com.ulvetaro.sdk.export.entity.UlveBanner";

    public string? PlacementId { get; set; }

    internal static void Define() => JavaRuntime.Define<UlveBannerEntity>(ClassName, b => DefineStrings(b, setters: false));
}
