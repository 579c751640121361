namespace ZorCommon.Pay.Bean;

/// <summary>
/// The developer extra that travels with a purchase through the store and comes back with its result:
/// the product, the serial id, the goods id, the request's JSON text and the payer's open id.
/// </summary>
public class PayExtra
{
    public IAPProduct? Product;
    public string? SerialID;
    public string? GoodsID;
    public string? PayReq;

    /// <summary>
    /// The open id of the player who started the purchase (empty when nobody was logged in). Last, and absent from
    /// extras of earlier builds, which readers of either build take as they are.
    /// </summary>
    public string? UserId;

    public override string ToString() =>
        string.Format("{0}: {1}, {2}: {3}, {4}: {5}, {6}: {7}", "Product", Product, "SerialID", SerialID, "GoodsID", GoodsID, "PayReq", PayReq);
}
