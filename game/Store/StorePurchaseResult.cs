using ZorCommon.Pay;

namespace GlimmerForge.Store;

/// <summary>
/// How a purchase ended as Payments reported it: the order's state, its serial id, and what the game
/// credited for it (none when nothing was).
/// </summary>
public sealed record StorePurchaseResult(string PlacementId, PayOrderState State, string? SerialId, string? Credited)
{
    /// <summary>Whether the order was delivered (its items granted).</summary>
    public bool Delivered => IsDelivered(State);

    /// <summary>Whether an order in the state has its items granted.</summary>
    public static bool IsDelivered(PayOrderState state) => state is PayOrderState.Delivered or PayOrderState.Processed;
}
