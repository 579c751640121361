using GlimmerForge.Screens;

namespace GlimmerForge;

/// <summary>The game's screens, in tab order: a new service adds its screen here.</summary>
public static class ScreenCatalog
{
    /// <summary>A fresh set of the screens.</summary>
    public static List<GameScreen> Create() =>
    [
        new BackendScreen(),
    ];
}
