namespace ZorCommon.Pay.Bean;

/// <summary>
/// The developer extra that travels with a purchase through the store and comes back with its result:
/// the product, the serial id, the goods id and the request's JSON text.
/// </summary>
public class PayExtra
{
    public IAPProduct? Product;
    public string? SerialID;
    public string? GoodsID;
    public string? PayReq;

    public override string ToString() =>
        string.Format("{0}: {1}, {2}: {3}, {4}: {5}, {6}: {7}", "Product", Product, "SerialID", SerialID, "GoodsID", GoodsID, "PayReq", PayReq);
}
