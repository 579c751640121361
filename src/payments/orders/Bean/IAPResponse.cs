namespace ZorCommon.Pay.Bean;

/// <summary>A plain record of a store purchase for the game's own use; nothing in Payments fills or reads it.</summary>
public class IAPResponse
{
#pragma warning disable IDE1006
    public string? placementId;
    public string? orderNum;
    public string? productId;
    public string? productName;
    public string? developerExtra;
#pragma warning restore IDE1006
}
