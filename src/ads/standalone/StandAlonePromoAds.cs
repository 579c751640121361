using GameEngine;

namespace ZorSDK.Standalone;

/// <summary>
/// The promotion backend of builds without the ad SDK: one fixed test promotion, available for every
/// placement from the first <see cref="Load"/> on. Its addresses come from the
/// <see cref="StandaloneAdSettings"/> it was made with and are returned and opened unchanged. Runs on
/// the caller's thread (the main thread): callbacks and events come before the call returns. It logs
/// nothing and never fails.
/// </summary>
public class StandAlonePromoAds : IPromoAds
{
    private const string AdInfo = "Standalone Test ad";
    private const string AdTitle = "Test ad";

    private readonly string videoUrl;
    private readonly string clickUrl;
    private bool isLoaded;

    /// <summary>A backend with the addresses of <see cref="StandaloneAdSettings.Current"/>.</summary>
    public StandAlonePromoAds()
        : this(StandaloneAdSettings.Current)
    {
    }

    /// <summary>A backend with the given addresses (none: the defaults).</summary>
    public StandAlonePromoAds(StandaloneAdSettings? settings)
    {
        settings ??= new StandaloneAdSettings();
        videoUrl = settings.PromoVideoUrl;
        clickUrl = settings.PromoClickUrl;
    }

    /// <summary>Raised by <see cref="CacheCurAd"/> with "Standalone Test ad" and the placement id, on the caller's thread.</summary>
    public event Action<string, string>? OnAdFetcedEvent;

    /// <summary>Marks the backend loaded, then calls <paramref name="success"/> when given; <paramref name="msg"/> is never called.</summary>
    public void Load(string placementId, Action? success, Action<int, string>? msg)
    {
        isLoaded = true;
        success?.Invoke();
    }

    /// <summary>Whether any <see cref="Load"/> ran, whatever the placement.</summary>
    public bool IsAvailable(string placementId) => isLoaded;

    /// <summary>Raises <see cref="OnAdFetcedEvent"/> at once when a handler is subscribed.</summary>
    public void CacheCurAd(string placementId) => OnAdFetcedEvent?.Invoke(AdInfo, placementId);

    /// <summary>Opens the click-through page through the engine (absolute http or https only, never a shell).</summary>
    public void ClickAd(string placementId) => AppInfo.OpenUrl(clickUrl);

    /// <summary>Does nothing.</summary>
    public void TrackImpression(string placementId)
    {
    }

    /// <summary>"Standalone Test ad".</summary>
    public string GetCurAdInfo(string placementId) => AdInfo;

    /// <summary>The test video's address.</summary>
    public string VideoUrl(string placementId) => videoUrl;

    /// <summary>"Test ad".</summary>
    public string Title(string placementId) => AdTitle;

    /// <summary>Does nothing.</summary>
    public void WillShow(string placementId)
    {
    }

    /// <summary>Does nothing.</summary>
    public void FailedShow(string placementId, string errorMsg)
    {
    }

    /// <summary>Does nothing.</summary>
    public void OnHide(string placementId)
    {
    }
}
