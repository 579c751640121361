namespace GlimmerForge.Store;

/// <summary>
/// A product of the game's shop: the store placement that sells it, the backend's goods id that a
/// delivered order grants, its name, what it gives (for the shop's text; the grant itself comes from
/// the backend), the price shown when the store has none, and the factor its crossed-out original
/// price is worth.
/// </summary>
public sealed record StoreProduct(string PlacementId, string GoodsId, string Name, string Gives, string DefaultPrice, double OriginFactor)
{
    /// <summary>The original price's default text: the default price times the factor.</summary>
    public string DefaultOriginPrice =>
        Math.Round(decimal.Parse(DefaultPrice, System.Globalization.CultureInfo.InvariantCulture) * (decimal)OriginFactor, 2)
            .ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
}
