/*
 * Keeps the request in public fields so that JSON can fill them; a text without a quantity leaves
 * it at 1.
 */
using ZorCommon.Pay.Bean;

namespace ZorCommon.Pay.Tests;

/// <summary>The game's purchase request of the tests.</summary>
public sealed class TestPayReq : PayReq
{
    public string? Placement;
    public string? Goods;
    public int Quantity = 1;

    public TestPayReq() { }

    public TestPayReq(string? placement, string? goods)
    {
        Placement = placement;
        Goods = goods;
    }

    public override string? GetPlacementId() => Placement;

    public override string? GetGoodsId() => Goods;
}
