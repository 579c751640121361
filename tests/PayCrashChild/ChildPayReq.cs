using ZorCommon.Pay.Bean;

namespace PayCrashChild;

/// <summary>The purchase request of the child, the same JSON shape as the tests' request.</summary>
public sealed class ChildPayReq : PayReq
{
    public string? Placement;
    public string? Goods;
    public int Quantity = 1;

    public override string? GetPlacementId() => Placement;

    public override string? GetGoodsId() => Goods;
}
