namespace GlimmerForge.Store;

/// <summary>A product of the game's shop: the store placement that sells it and what a paid purchase gives.</summary>
public sealed record StoreProduct(string PlacementId, string Item, int Amount);
