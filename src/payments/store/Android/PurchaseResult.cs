namespace ZorSDK.InAppPurchase.Android;

/// <summary>The store bridge's purchase success text, read by field name.</summary>
[Serializable]
public class PurchaseResult
{
    public string? placementId;
    public string? orderNum;
    public string? productId;
    public string? productName;
    public string? developerExtra;
    public int type;
    public long expirationDate;
}
