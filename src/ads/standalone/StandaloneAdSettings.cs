using System.Diagnostics.CodeAnalysis;

namespace ZorSDK.Standalone;

/// <summary>
/// The test addresses of the standalone promotion backend, settings of the build. The game may
/// replace <see cref="Current"/> before it makes a promotion facade, for example with a record read
/// by <c>GameEngine.JsonUtility</c> from its settings file (absent keys keep these defaults).
/// </summary>
public sealed class StandaloneAdSettings
{
    private static volatile StandaloneAdSettings _current = new();

    /// <summary>The test promotion's video, an MP4 address returned unchanged to the promotional view.</summary>
    public string PromoVideoUrl = "https://media.example.com/promo/sample-promo.mp4";

    /// <summary>The test promotion's click-through page, opened in the browser on a click.</summary>
    public string PromoClickUrl = "https://www.example.com/";

    /// <summary>The settings that new standalone backends take; none brings back the defaults. Any thread.</summary>
    [AllowNull]
    public static StandaloneAdSettings Current
    {
        get => _current;
        set => _current = value ?? new StandaloneAdSettings();
    }
}
