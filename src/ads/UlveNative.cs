namespace ZorSDK;

/// <summary>A loaded native ad, handed to the game with the request's <see cref="ZorEvent"/>.</summary>
public class UlveNative : AdBase
{
    private string? placementId;
    private string? title;
    private string? imageUrl;
    private string? linkUrl;
    private string? iconUrl;
    private string? desc;
    private float rating;

    public string? getDesc() => desc;
    public void setDesc(string? s) => desc = s;
    public float getRating() => rating;
    public void setRating(float f) => rating = f;
    public string? getIconUrl() => iconUrl;
    public void setIconUrl(string? s) => iconUrl = s;
    public string? getPlacementId() => placementId;
    public void setPlacementId(string? s) => placementId = s;
    public string? getTitle() => title;
    public void setTitle(string? s) => title = s;
    public string? getImageUrl() => imageUrl;
    public void setImageUrl(string? s) => imageUrl = s;
    public string? getLinkUrl() => linkUrl;
    public void setLinkUrl(string? s) => linkUrl = s;

    /// <summary>Placement, title, image and link address in one line (not the object's text override).</summary>
    public string toString() =>
        " UlveNative [ placementId = " + placementId + ",title = " + title + ",imageUrl = " + imageUrl + ",linkUrl = " + linkUrl + " ]";
}
