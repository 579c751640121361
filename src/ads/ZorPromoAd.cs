using System.Globalization;

namespace ZorSDK;

/// <summary>
/// The SDK's promotional (house) video ads: load, cache, availability, title, video address,
/// information, impression and click tracking. Operations run on the main thread; every event is
/// queued to the ad dispatcher and reaches the game on the main thread (never while no plug-in client
/// <c>Init</c> has started it). Each <see cref="GetAd"/> gives an independent facade. Without a
/// backend the operations only log and the queries give false or none.
/// </summary>
public class ZorPromoAd
{
    private IPromoAds? client;

    private ZorPromoAd()
    {
    }

    /// <summary>The current ad of the placement was fetched (at the frame after <see cref="CacheCurAd"/>).</summary>
    public event Action<string>? OnAdCached;

    public event Action? OnLoadSuccess;

    public event Action<int, string>? OnLoadFailed;

    /// <summary>A new facade over a new backend of the platform (none where the platform has none); nothing is logged.</summary>
    public static ZorPromoAd GetAd()
    {
        var ad = new ZorPromoAd { client = AdBackends.Promo() };
        if (ad.client != null) ad.client.OnAdFetcedEvent += (_, id) => ad.Fetched(id);
        return ad;
    }

    /// <summary>Loads the placement's promotion; <see cref="OnLoadSuccess"/> or <see cref="OnLoadFailed"/> follows on the main thread.</summary>
    public void Load(string placementId)
    {
        ZorUtil.Log("Start Load Promo " + placementId);
        client?.Load(placementId,
            () => ThreadUtil.RunOnMainThread(() =>
            {
                ZorUtil.Log("Promo load successfully. " + placementId);
                OnLoadSuccess?.Invoke();
            }),
            (code, msg) => ThreadUtil.RunOnMainThread(() =>
            {
                ZorUtil.Log(string.Format(CultureInfo.InvariantCulture, "Promo load failed. {0}, code: {1}, msg: {2}", placementId, code, msg));
                OnLoadFailed?.Invoke(code, msg);
            }));
    }

    public void CacheCurAd(string placementId)
    {
        ZorUtil.Log("Start Cache Promo " + placementId);
        client?.CacheCurAd(placementId);
    }

    public bool IsAvailable(string placementId)
    {
        var available = client != null && client.IsAvailable(placementId);
        ZorUtil.Log(string.Format("{0} Is Available: {1}", placementId, available));
        return available;
    }

    public void TrackImpression(string placementId)
    {
        ZorUtil.Log(placementId + " Promo TrackImpression");
        client?.TrackImpression(placementId);
    }

    public void Click(string placementId)
    {
        ZorUtil.Log(placementId + " Promo clicked");
        client?.ClickAd(placementId);
    }

    /// <summary>The current ad's title; none without a backend or an ad.</summary>
    public string? Title(string placementId)
    {
        var title = client?.Title(placementId);
        ZorUtil.Log("Title: " + title);
        return title;
    }

    /// <summary>The current ad's video address; none without a backend or an ad.</summary>
    public string? VideoUrl(string placementId)
    {
        var url = client?.VideoUrl(placementId);
        ZorUtil.Log("Url: " + url);
        return url;
    }

    /// <summary>The current ad's information text; none without a backend or an ad.</summary>
    public string? Info(string placementId)
    {
        var info = client?.GetCurAdInfo(placementId);
        ZorUtil.Log(placementId + " info: " + info);
        return info;
    }

    public void WillShow(string placementId)
    {
        ZorUtil.Log(placementId + " will show");
        client?.WillShow(placementId);
    }

    public void FailedShow(string placementId, string errorMsg)
    {
        ZorUtil.Log(placementId + " failed show. msg: " + errorMsg);
        client?.FailedShow(placementId, errorMsg);
    }

    // On the thread the backend raised the fetched event on; the game hears of it at the next drain.
    private void Fetched(string id)
    {
        var info = client?.GetCurAdInfo(id);
        ZorUtil.Log(id + " OnAdFetched. info:" + info);
        ThreadUtil.RunOnMainThread(() => OnAdCached?.Invoke(id));
    }
}
