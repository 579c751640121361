namespace ZorSDK;

/// <summary>
/// A native template ad placement: forwards load, show and hide to the platform backend and re-raises
/// its events (no log lines). Operations run on the main thread and every event reaches the game on the
/// main thread. The backend decides whether a show is possible (only after a successful request).
/// Without a backend (off Android) the operations do nothing.
/// </summary>
public class ZorNativeAd
{
    private readonly IZorNative? client;

    /// <summary>A native ad of a template kind (<see cref="ZorLaniTemplate"/>) at x, y with a width.</summary>
    public ZorNativeAd(string adUnitID, int tmpType, int x, int y, int width)
    {
        client = AdBackends.Native(adUnitID, tmpType, x, y, width);
        if (client == null) return;
        client.OnTemplateClick += () => OnTemplateClick?.Invoke();
        client.OnRequestFinish += (e, ad) => OnRequestFinish?.Invoke(e, ad);
        client.OnTemplateError += (code, message) => OnTemplateError?.Invoke(code, message);
        client.OnTemplateImpression += () => OnTemplateImpression?.Invoke();
    }

    public event ZorNativeEventNone? OnTemplateImpression;
    public event ZorNativeEventNone? OnTemplateClick;
    public event ZorNativeEventIntAndString? OnTemplateError;
    public event ZorNativeEventandUlve? OnRequestFinish;

    public void LoadNativeAd() => client?.LoadNativeAd();

    public void ShowNativeAd() => client?.ShowNativeAd();

    public void HideNativeAd() => client?.HideNativeAd();
}
