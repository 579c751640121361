/*
 * Carries one ad's details as plain nullable strings, each written by a setter and read back
 * unchanged by its getter. Nothing is parsed, checked or derived from another field, so a value
 * stays null until its setter runs, and setting null clears it again. The one-line text is built
 * from the fields' values at the moment of the call.
 */
namespace ZorSDK;

/// <summary>A loaded rewarded video or rewarded interstitial ad. Sizes and play time are texts, as the SDK gives them.</summary>
public class UlveVideo : AdBase
{
    private string? placementId;
    private string? title;
    private string? iconImg;
    private string? iconWidth;
    private string? iconHeight;
    private string? linkUrl;
    private string? videoUrl;
    /// <summary>
    /// Kept as text with no unit stated, so code that needs a number must parse it and handle null
    /// or non-numeric content.
    /// </summary>
    private string? videoTime;
    private string? videoWidth;
    private string? videoHeight;
    /// <summary>
    /// Absent from the toString line, so a log of that text cannot show whether this was set; read
    /// it through getLocalCacheUrl.
    /// </summary>
    private string? localCacheUrl;

    public string? getPlacementId() => placementId;
    public void setPlacementId(string? s) => placementId = s;
    public string? getLocalCacheUrl() => localCacheUrl;
    public void setLocalCacheUrl(string? s) => localCacheUrl = s;
    public string? getTitle() => title;
    public void setTitle(string? s) => title = s;
    public string? getIconImg() => iconImg;
    public void setIconImg(string? s) => iconImg = s;
    public string? getIconWidth() => iconWidth;
    public void setIconWidth(string? s) => iconWidth = s;
    public string? getIconHeight() => iconHeight;
    public void setIconHeight(string? s) => iconHeight = s;
    public string? getLinkUrl() => linkUrl;
    public void setLinkUrl(string? s) => linkUrl = s;
    public string? getVideoTime() => videoTime;
    public void setVideoTime(string? s) => videoTime = s;
    public string? getVideoWidth() => videoWidth;
    public void setVideoWidth(string? s) => videoWidth = s;
    public string? getVideoHeight() => videoHeight;
    public void setVideoHeight(string? s) => videoHeight = s;
    public string? getVideoUrl() => videoUrl;
    /// <summary>
    /// Independent of setLocalCacheUrl: storing a new address here leaves the earlier local one in
    /// place.
    /// </summary>
    public void setVideoUrl(string? s) => videoUrl = s;

    /// <summary>Every field but the local cache address and the ad id in one line (not the object's text override).</summary>
    public string toString() =>
        "UlveVideo [ placementId = " + placementId + ",title = " + title + ",iconImg = " + iconImg +
        ",iconWidth = " + iconWidth + ",iconHeight = " + iconHeight + ",linkUrl = " + linkUrl +
        ",videoUrl = " + videoUrl + ",videoTime = " + videoTime + ",videoWidth = " + videoWidth +
        ",videoHeight = " + videoHeight + " ]";
}
