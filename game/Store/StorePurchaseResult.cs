namespace GlimmerForge.Store;

/// <summary>
/// How a purchase ended, as the store reported it: its code (0 paid) and message, the order number
/// of a paid purchase, and what the game credited for it (none when nothing was).
/// </summary>
public sealed record StorePurchaseResult(string PlacementId, long Code, string Message, string? OrderNum, string? Credited)
{
    /// <summary>Whether the purchase was paid.</summary>
    public bool Paid => Code == 0;
}
