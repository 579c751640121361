namespace ZorSDK;

/// <summary>
/// A platform backend of <see cref="ZorNativeAd"/>: one native template placement. Called on the
/// main thread; events reach the facade on the main thread.
/// </summary>
public interface IZorNative
{
    event ZorNativeEventNone OnTemplateImpression;
    event ZorNativeEventNone OnTemplateClick;
    event ZorNativeEventIntAndString OnTemplateError;
    event ZorNativeEventandUlve OnRequestFinish;

    /// <summary>Requests a native ad; the result comes as <see cref="OnRequestFinish"/>.</summary>
    void LoadNativeAd();

    /// <summary>Shows the ad of the latest successful request; nothing otherwise.</summary>
    void ShowNativeAd();

    /// <summary>Hides the template.</summary>
    void HideNativeAd();
}
