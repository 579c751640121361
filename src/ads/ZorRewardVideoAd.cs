using System.Globalization;

namespace ZorSDK;

/// <summary>
/// The game's rewarded-video ads: load, availability and show by placement id, forwarded to the
/// platform backend, and the backend's events re-raised with the same payload after a log line.
/// Operations run on the main thread. With the Android backend start, playing, finish and click reach
/// the game on the SDK's thread, the other events on the main thread; with the iOS backend every event
/// comes on the plug-in's thread. A facade without a backend only
/// logs, and reports nothing available.
/// </summary>
public class ZorRewardVideoAd
{
    private IZorRewardVideoAd? client;

    /// <summary>A facade without a backend; use <see cref="GetZorRewardVideoAd"/>.</summary>
    public ZorRewardVideoAd()
    {
    }

    public event ZorRewardVideoAdEventIntAndString? OnLoadFailed;
    public event ZorRewardVideoAdEventOneUlve? OnLoadSuccess;
    public event ZorRewardVideoAdEventNone? OnRewardedVideoStart;
    public event ZorRewardVideoAdEventNone? OnRewardedVideoPlaying;
    public event ZorRewardVideoAdEventNone? OnRewardedVideoClose;
    public event ZorRewardVideoAdEventNone? OnRewardedVideoFinish;
    public event ZorRewardVideoAdEventNone? OnRewardedVideoClick;
    public event ZorRewardVideoAdEventOneString? OnRewardedVideoRewarded;
    public event ZorRewardVideoAdEventIntAndString? OnRewardedVideoError;

    /// <summary>A new facade over a new backend of the platform (none where the platform has no backend for it); nothing is cached.</summary>
    public static ZorRewardVideoAd GetZorRewardVideoAd()
    {
        var ad = new ZorRewardVideoAd { client = AdBackends.RewardVideo() };
        if (ad.client != null) ad.Subscribe(ad.client);
        ZorUtil.Log("GetZorRewardVideoAd");
        return ad;
    }

    public void LoadRewardVideo(string placementID)
    {
        ZorUtil.Log("LoadRewardVideo");
        client?.LoadRewardVideo(placementID);
    }

    /// <summary>Whether an ad of the placement is ready; false without a backend.</summary>
    public bool IsRewardVideoAvailable(string placementID)
    {
        var available = client != null && client.IsRewardVideoAvailable(placementID);
        ZorUtil.Log(string.Format("IsRewardVideoAvailable:{0}", available));
        return available;
    }

    public void ShowRewardVideo(string placementID)
    {
        ZorUtil.Log("ShowRewardVideo");
        client?.ShowRewardVideo(placementID);
    }

    private void Subscribe(IZorRewardVideoAd c)
    {
        c.OnLoadFailed += (n, s) =>
        {
            ZorUtil.LogError(Coded("RewardVideo OnLoadFailed, code:{0}, msg:{1}", n, s));
            OnLoadFailed?.Invoke(n, s);
        };
        c.OnLoadSuccess += a =>
        {
            ZorUtil.Log("RewardVideo OnLoadSuccess");
            OnLoadSuccess?.Invoke(a);
        };
        c.OnRewardedVideoClick += () =>
        {
            ZorUtil.Log("RewardVideo OnRewardedVideoClick");
            OnRewardedVideoClick?.Invoke();
        };
        c.OnRewardedVideoClose += () =>
        {
            ZorUtil.Log("RewardVideo OnRewardedVideoClose");
            OnRewardedVideoClose?.Invoke();
        };
        c.OnRewardedVideoError += (n, s) =>
        {
            ZorUtil.LogError(Coded("RewardVideo OnRewardedVideoError, code:{0}, msg:{1}", n, s));
            OnRewardedVideoError?.Invoke(n, s);
        };
        c.OnRewardedVideoFinish += () =>
        {
            ZorUtil.Log("RewardVideo OnRewardedVideoFinish");
            OnRewardedVideoFinish?.Invoke();
        };
        c.OnRewardedVideoPlaying += () =>
        {
            ZorUtil.Log("RewardVideo OnRewardedVideoPlaying");
            OnRewardedVideoPlaying?.Invoke();
        };
        c.OnRewardedVideoRewarded += amount =>
        {
            ZorUtil.Log("RewardVideo OnRewardedVideoRewarded, s:" + amount);
            OnRewardedVideoRewarded?.Invoke(amount);
        };
        c.OnRewardedVideoStart += () =>
        {
            ZorUtil.Log("RewardVideo OnRewardedVideoStart");
            OnRewardedVideoStart?.Invoke();
        };
    }

    private static string Coded(string format, int code, string message) => string.Format(CultureInfo.InvariantCulture, format, code, message);
}
