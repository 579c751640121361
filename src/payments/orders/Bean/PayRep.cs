using System.Globalization;
using OrderState = ZorCommon.Pay.PayOrderState;

namespace ZorCommon.Pay.Bean;

/// <summary>What the game is told about an order: a snapshot taken when the report is made.</summary>
public class PayRep
{
    /// <summary>The order's state when the report was made.</summary>
    public OrderState PayOrderState;

    public string? PlacementId { get; private init; }
    public string? GoodsID { get; private init; }
    public string? SerialID { get; private init; }

    /// <summary>The JSON text of the game's request.</summary>
    public string? PayReq { get; private init; }

    /// <summary>The granted rewards; none until delivered.</summary>
    public List<Item>? Rewards { get; private init; }

    /// <summary>
    /// The store's order number: with the serial id it names the charge, since a store may charge twice under one
    /// purchase's serial id. None when the store gave none.
    /// </summary>
    public string? OrderId { get; private init; }

    /// <summary>Whether the order was delivered: delivered, or processed since (the only state after delivery).</summary>
    public bool Success => PayOrderState is OrderState.Delivered or OrderState.Processed;

    /// <summary>The request's JSON text read as the game's request type; none when the report has none. Raises for text that does not fit.</summary>
    public T? ParsePayReq<T>() => string.IsNullOrEmpty(PayReq) ? default : PayJson.Read<T>(PayReq);

    /// <summary>A report of the order as it is now. Raises when the order's scrambled fields cannot be read.</summary>
    internal static PayRep FromOrder(PayOrderData payOrder) => new()
    {
        Rewards = payOrder.GetRewards(),
        PlacementId = payOrder.PlacementId,
        GoodsID = payOrder.GoodsID,
        SerialID = payOrder.SerialID,
        PayReq = payOrder.PayReq,
        OrderId = payOrder.OrderId,
        PayOrderState = payOrder.GetOrderState(),
    };

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "{0}: {1}, {2}: {3}, {4}: {5}, {6}: {7}, {8}: {9}, {10}: {11}, {12}: {13}",
        "PayOrderState", PayOrderState, "PlacementId", PlacementId, "GoodsID", GoodsID, "SerialID", SerialID,
        "PayReq", PayReq, "Rewards", Rewards == null ? "" : "[" + string.Join(", ", Rewards) + "]", "Success", Success);
}
