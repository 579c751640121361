/*
 * Holds a video ad's data as strings whose Java accessors are derived by reflection from the
 * property names, so renaming a property renames its getter and setter.
 */
using GameEngine.Java;

namespace DeviceSim.Android;

/// <summary>The ad network's video entity <c>com.ulvetaro.sdk.export.entity.UlveVideo</c>: string getters and setters, a constructor without arguments.</summary>
public sealed class UlveVideoEntity : UlveEntity
{
    public const string ClassName = "com.ulvetaro.sdk.export.entity.UlveVideo";

    public string? PlacementId { get; set; }
    public string? LocalCacheUrl { get; set; }
    public string? Title { get; set; }
    public string? IconImg { get; set; }
    /// <summary>
    /// Sizes stay strings because DefineStrings skips other types; an int here would get no Java
    /// accessors.
    /// </summary>
    public string? IconWidth { get; set; }
    public string? IconHeight { get; set; }
    public string? LinkUrl { get; set; }
    public string? VideoTime { get; set; }
    public string? VideoWidth { get; set; }
    public string? VideoHeight { get; set; }
    public string? VideoUrl { get; set; }

    internal static void Define() => JavaRuntime.Define<UlveVideoEntity>(ClassName, b =>
    {
        b.Constructor([], _ => new UlveVideoEntity());
        DefineStrings(b, setters: true);
    });
}
