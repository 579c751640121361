using GameEngine.Java;

namespace DeviceSim.Android;

/// <summary>
/// The ad network's paid-impression entity. <see cref="Revenue"/> is the amount as a Java
/// <c>java.lang.Double</c>; none stands for an SDK that gave no amount.
/// </summary>
public sealed class UlveAdRevenueEntity : UlveEntity
{
    public const string ClassName = "com.ulvetaro.sdk.export.entity.UlveAdRevenue";

    public string? PlacementId { get; set; }
    public string? NetworkSourceName { get; set; }
    public string? RealSourceName { get; set; }
    public string? SourceId { get; set; }
    public string? RealSourceId { get; set; }
    public string? AdFormat { get; set; }
    public string? PrecisionType { get; set; }
    public string? Currency { get; set; }
    public double? Revenue { get; set; }

    internal static void Define() => JavaRuntime.Define<UlveAdRevenueEntity>(ClassName, b =>
    {
        DefineStrings(b, setters: false);
        b.Method("getRevenue", JavaDouble.ClassName, [], (self, _) => self.Revenue is { } v ? new JavaDouble(v) : null);
    });
}
