using ZorCommon.Pay;
using ZorCommon.Pay.Bean;

namespace GlimmerForge.Store;

/// <summary>
/// The game's handler of delivered orders that no purchase listener took (redelivered at start-up or by
/// a later request): credits the shop's orders to the inventory once and accepts them, so Payments marks
/// them processed. Orders of other placements are left to other processors. Main thread.
/// </summary>
public sealed class InventoryOrderProcessor(OrderCredits credits) : IOrderProcessor
{
    /// <summary>What the last accepted order credited; none before the first.</summary>
    public string? LastCredited { get; private set; }

    public bool ProcessOrder(PayRep payRep)
    {
        if (StoreCatalog.Product(payRep.PlacementId) == null) return false;
        LastCredited = credits.Credit(payRep, "delivered order") ?? LastCredited;
        return true;
    }
}
