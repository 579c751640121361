namespace ZorSDK;

/// <summary>A loaded banner ad, handed to the game in the banner's loaded event.</summary>
public class UlveBanner : AdBase
{
    private string? placementId;

    /// <summary>The banner's placement.</summary>
    public string? getPlacementId() => placementId;

    /// <summary>Stores the banner's placement.</summary>
    public void setPlacementId(string? s) => placementId = s;
}
