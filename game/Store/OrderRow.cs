using ZorCommon.Pay;

namespace GlimmerForge.Store;

/// <summary>
/// One order of the order book as the Orders screen shows it: its ids, goods, state now and every state
/// it was seen in (oldest first), the granted rewards, the delivery attempts, when it was made (Unix ms) and whose
/// it is (the player's open id, empty for an order made while nobody was logged in).
/// </summary>
public sealed record OrderRow(string? SerialId, string? OrderId, string? PlacementId, string? GoodsId, PayOrderState State,
    IReadOnlyList<PayOrderState> History, string Rewards, int DeliverCount, long CreateTime, string UserId = "")
{
    /// <summary>Whether the order needed more than one delivery attempt (a redelivery).</summary>
    public bool Redelivered => DeliverCount > 1 || History.Contains(PayOrderState.DeliverFail);
}
