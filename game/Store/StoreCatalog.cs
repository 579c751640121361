using System.Globalization;
using System.Text.Json;
using DeviceSim.Android;

namespace GlimmerForge.Store;

/// <summary>The game's shop: its store app id, the placements it sells, and how the simulated store bridge describes them.</summary>
public static class StoreCatalog
{
    /// <summary>The game's app id at the store payment SDK.</summary>
    public const string AppId = "glimmerforge-demo";

    public static readonly IReadOnlyList<StoreProduct> Products =
    [
        new("gf_gems_small", "gf.gems.small", "100 Gems", "100 Gems", "0.99", 1.5),
        new("gf_gems_chest", "gf.gems.large", "Chest of 550 Gems", "550 Gems", "4.99", 2),
        new("gf_starter", "gf.starter", "Starter Pack", "50 Gems + Forge Pass", "2.99", 3),
    ];

    /// <summary>The product sold by a placement; none for another placement.</summary>
    public static StoreProduct? Product(string? placementId) => Products.FirstOrDefault(p => p.PlacementId == placementId);

    /// <summary>
    /// Describes the shop's placements on the simulated store bridge, with store-formatted prices, and
    /// holds every purchase for the game's purchase dialog.
    /// </summary>
    public static void Script(PaySDKBridgeSim sim)
    {
        Describe(sim, "gf_gems_small", "com.glimmerforge.gems100", "100 Gems", 0.99m);
        Describe(sim, "gf_gems_chest", "com.glimmerforge.gems550", "Chest of 550 Gems", 4.99m);
        Describe(sim, "gf_starter", "com.glimmerforge.starter", "Starter Pack", 2.99m, limited: true);
        sim.HoldPurchases = true;
    }

    private static void Describe(PaySDKBridgeSim sim, string placement, string productId, string name, decimal usd, bool limited = false)
    {
        var price = usd.ToString("0.00", CultureInfo.InvariantCulture);
        sim.SetPlacementJson(placement, JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["placementId"] = placement,
            ["productId"] = productId,
            ["productName"] = name,
            ["productCurrency"] = "USD",
            ["productPrice"] = price,
            ["productFormattedPrice"] = "$" + price,
            ["productPriceAmountMicros"] = (long)(usd * 1_000_000),
            ["productType"] = 0,
            ["isCountDownEnable"] = limited,
            ["placementShowType"] = 0,
            ["originProductCurrency"] = "USD",
            ["originProductName"] = name,
            ["originProductPrice"] = (double)usd,
        }));
    }
}
