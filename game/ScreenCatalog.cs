using GlimmerForge.Screens;

namespace GlimmerForge;

/// <summary>The game's screens, in tab order: a new service adds its screen here.</summary>
public static class ScreenCatalog
{
    /// <summary>A fresh set of the screens.</summary>
    public static List<GameScreen> Create() =>
    [
        new AccountScreen(),
        new BackendScreen(),
        new AdsScreen(),
        new PromoScreen(),
        new StoreScreen(),
        new OrdersScreen(),
        new DeviceScreen(),
    ];

    /// <summary>The place of the screen titled <paramref name="title"/> (any case), -1 when none is.</summary>
    public static int IndexOf(IReadOnlyList<GameScreen> screens, string title)
    {
        for (var i = 0; i < screens.Count; i++)
            if (string.Equals(screens[i].Title, title, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }
}
