namespace ZorSDK;

/// <summary>Base of the ad records: the ad network's id of the ad.</summary>
public class AdBase
{
    private string? adId;

    /// <summary>The ad's id; absent when the SDK gave none.</summary>
    public string? getAdId() => adId;

    /// <summary>Stores the ad's id.</summary>
    public void setAdId(string? s) => adId = s;
}
