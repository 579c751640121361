using System.Globalization;

namespace ZorCommon.Pay.Bean;

/// <summary>The store's description of a placement, as read from its placement text and kept with orders.</summary>
public class IAPProduct
{
#pragma warning disable IDE1006 // the store's JSON names
    public string? placementId;
    public string? productId;
    public string? productName;
    public string? productCurrency;
    public string? productPrice;
    public string? productFormattedPrice;
    public double originProductPrice;
    public string? originProductCurrency;
    public int placementShowType;
    public int productType;
#pragma warning restore IDE1006

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "{0}: {1}, {2}: {3}, {4}: {5}, {6}: {7}, {8}: {9}, {10}: {11}, {12}: {13}, {14}: {15}",
        "placementId", placementId, "productId", productId, "productName", productName,
        "productCurrency", productCurrency, "productPrice", productPrice,
        "productFormattedPrice", productFormattedPrice, "originProductPrice", originProductPrice,
        "originProductCurrency", originProductCurrency);
}
