namespace ZorSDK.InAppPurchase;

/// <summary>
/// A store placement as the store bridge describes it in JSON; the field names are the JSON names.
/// </summary>
[Serializable]
public class PlacementInfo
{
    public string? placementId;
    public string? productId;
    public string? productName;
    public string? productCurrency;
    public string? productPrice;
    public string? productFormattedPrice;
    /// <summary>The price in millionths of the currency unit.</summary>
    public long productPriceAmountMicros;
    public int productType;
    /// <summary>Whether the placement has a limited-time count-down.</summary>
    public bool isCountDownEnable;
    public int placementShowType;
    public string? originProductCurrency;
    public string? originProductName;
    public double originProductPrice;
}
