using System.Globalization;

namespace ZorSDK.InAppPurchase;

/// <summary>
/// The report of one purchase result, made new by a backend for each result and owned by the
/// receiver of the purchase callback.
/// </summary>
[Serializable]
public class PurchaseOrderInfo
{
    /// <summary>The placement bought.</summary>
    public string? placementId;
    /// <summary>The store's order number (paid purchases only).</summary>
    public string? orderNum;
    /// <summary>Test purchase flag.</summary>
    public bool isTest;
    /// <summary>The placement's product id.</summary>
    public string? productId;
    /// <summary>The product's name.</summary>
    public string? productName;
    /// <summary>The product's price text.</summary>
    public string? productPrice;
    /// <summary>The price in millionths of the currency unit.</summary>
    public long productPriceAmountMicros;
    /// <summary>The price's currency code.</summary>
    public string? productCurrency;
    /// <summary>The developer extra given to the purchase, as the store returns it.</summary>
    public string? developerExtra;
    /// <summary>The store's purchase result text, unchanged (paid purchases only).</summary>
    public string? originJson;

    /// <summary>One line with every field; absent texts print as nothing.</summary>
    public override string ToString() =>
        "[PurchaseOrderInfo] placementId:" + placementId + ",orderNum:" + orderNum + ",developerExtra:" + developerExtra + ","
        + string.Format(CultureInfo.InvariantCulture, "isTest:{0},productId:{1},productName:{2},productPrice:{3},", isTest, productId, productName, productPrice)
        + string.Format(CultureInfo.InvariantCulture, "productCurrency:{0},productPriceAmountMicros:{1},", productCurrency, productPriceAmountMicros)
        + "originJson:" + originJson;
}
