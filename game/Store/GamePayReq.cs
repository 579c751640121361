using ZorCommon.Pay.Bean;

namespace GlimmerForge.Store;

/// <summary>The game's purchase request: the store placement and the backend's goods id. Kept by Payments as its JSON text.</summary>
public sealed class GamePayReq : PayReq
{
#pragma warning disable IDE1006 // the stored JSON names
    public string? Placement;
    public string? Goods;
#pragma warning restore IDE1006

    public override string? GetPlacementId() => Placement;

    public override string? GetGoodsId() => Goods;
}
