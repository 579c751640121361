using DeviceSim.Android;

namespace GlimmerForge.Store;

/// <summary>The game's shop: its store app id, the placements it sells, and how the simulated store bridge describes them.</summary>
public static class StoreCatalog
{
    /// <summary>The game's app id at the store payment SDK.</summary>
    public const string AppId = "glimmerforge-demo";

    public static readonly IReadOnlyList<StoreProduct> Products =
    [
        new("gf_gems_small", "Gems", 100),
        new("gf_gems_chest", "Gems", 550),
        new("gf_forge_pass", "Forge Pass", 1),
    ];

    /// <summary>The product sold by a placement; none for another placement.</summary>
    public static StoreProduct? Product(string? placementId) => Products.FirstOrDefault(p => p.PlacementId == placementId);

    /// <summary>
    /// Describes the shop's placements on the simulated store bridge, with store-formatted prices, and
    /// holds every purchase for the game's purchase dialog.
    /// </summary>
    public static void Script(PaySDKBridgeSim sim)
    {
        sim.AddPlacement("gf_gems_small", "com.glimmerforge.gems100", "100 Gems", "$0.99", "USD", 990_000);
        sim.AddPlacement("gf_gems_chest", "com.glimmerforge.gems550", "Chest of 550 Gems", "$4.99", "USD", 4_990_000);
        sim.AddPlacement("gf_forge_pass", "com.glimmerforge.forgepass", "Forge Pass (30 days)", "$9.99", "USD", 9_990_000, isCountDownEnable: true);
        sim.HoldPurchases = true;
    }
}
