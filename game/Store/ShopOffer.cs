namespace GlimmerForge.Store;

/// <summary>A product as the shop shows it: its price and crossed-out original price, formatted by Payments.</summary>
public sealed record ShopOffer(StoreProduct Product, string Price, string OriginPrice);
