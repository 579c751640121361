/*
 * Carries a native ad's data across the Java bridge in both directions: the simulator fills one
 * for a finished request, and Java code can construct one and pass it to showNative.
 */
using GameEngine.Java;

namespace DeviceSim.Android;

/// <summary>The ad network's native entity <c>com.ulvetaro.sdk.export.entity.UlveNative</c>: string getters and setters, a float rating.</summary>
public sealed class UlveNativeEntity : UlveEntity
{
    public const string ClassName = "com.ulvetaro.sdk.export.entity.UlveNative";

    public string? Desc { get; set; }
    public string? IconUrl { get; set; }
    public string? LinkUrl { get; set; }
    public string? ImageUrl { get; set; }
    public string? PlacementId { get; set; }
    public string? Title { get; set; }
    public float Rating { get; set; }

    internal static void Define() => JavaRuntime.Define<UlveNativeEntity>(ClassName, b =>
    {
        b.Constructor([], _ => new UlveNativeEntity());
        // Covers string properties only, including the inherited AdId; the float Rating therefore
        // needs its own pair below.
        DefineStrings(b, setters: true);
        b.Method("getRating", JavaTypes.Float, [], (self, _) => self.Rating);
        b.Method("setRating", [JavaTypes.Float], (self, a) => self.Rating = a.Float(0));
    });
}
