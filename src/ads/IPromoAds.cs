/// <summary>
/// A platform backend of <see cref="ZorSDK.ZorPromoAd"/>: the SDK's promotional (house) ads. Called on
/// the main thread; the current ad is the one last fetched by <see cref="CacheCurAd"/>, whatever
/// placement the other queries name.
/// </summary>
public interface IPromoAds
{
    /// <summary>Loads the placement's promotion; one of the callbacks answers, on the backend's thread.</summary>
    void Load(string placementId, Action? success, Action<int, string>? msg);

    bool IsAvailable(string placementId);

    /// <summary>Fetches the placement's current ad and raises <see cref="OnAdFetcedEvent"/>.</summary>
    void CacheCurAd(string placementId);

    void ClickAd(string placementId);

    void TrackImpression(string placementId);

    /// <summary>The current ad's information text; none when there is none.</summary>
    string? GetCurAdInfo(string placementId);

    /// <summary>The current ad's video address; none when there is none.</summary>
    string? VideoUrl(string placementId);

    /// <summary>The current ad's title; none when there is none.</summary>
    string? Title(string placementId);

    void WillShow(string placementId);

    void FailedShow(string placementId, string errorMsg);

    /// <summary>An ad was fetched: its information text and the placement id.</summary>
    event Action<string, string> OnAdFetcedEvent;
}
