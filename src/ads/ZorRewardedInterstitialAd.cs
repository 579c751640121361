using System.Globalization;

namespace ZorSDK;

/// <summary>
/// The game's rewarded-interstitial ads: load, availability and show by placement id, forwarded to the
/// platform backend, and the backend's events re-raised with the same payload after a log line.
/// Operations run on the main thread. With the Android backend start, playing, finish and click reach
/// the game on the SDK's thread, the other events on the main thread. A facade without a backend only
/// logs, and reports nothing available.
/// </summary>
public class ZorRewardedInterstitialAd
{
    private IZorRewardedInterstitialAd? client;

    /// <summary>A facade without a backend; use <see cref="GetZorRewardedInterstitialAd"/>.</summary>
    public ZorRewardedInterstitialAd()
    {
    }

    public event ZorRewardedInterstitialAdEventIntAndString? OnLoadFailed;
    public event ZorRewardedInterstitialAdEventOneUlve? OnLoadSuccess;
    public event ZorRewardedInterstitialAdEventNone? OnRewardedInterstitialStart;
    public event ZorRewardedInterstitialAdEventNone? OnRewardedInterstitialPlaying;
    public event ZorRewardedInterstitialAdEventNone? OnRewardedInterstitialClose;
    public event ZorRewardedInterstitialAdEventNone? OnRewardedInterstitialFinish;
    public event ZorRewardedInterstitialAdEventNone? OnRewardedInterstitialClick;
    public event ZorRewardedInterstitialAdEventOneString? OnRewardedInterstitialRewarded;
    public event ZorRewardedInterstitialAdEventIntAndString? OnRewardedInterstitialError;

    /// <summary>A new facade over a new backend of the platform (none off Android); nothing is cached.</summary>
    public static ZorRewardedInterstitialAd GetZorRewardedInterstitialAd()
    {
        var ad = new ZorRewardedInterstitialAd { client = AdBackends.RewardedInterstitial() };
        if (ad.client != null) ad.Subscribe(ad.client);
        ZorUtil.Log("GetZorRewardedInterstitialAd");
        return ad;
    }

    public void LoadRewardedInterstitial(string placementID)
    {
        ZorUtil.Log("LoadRewardedInterstitial");
        client?.LoadRewardedInterstitial(placementID);
    }

    /// <summary>Whether an ad of the placement is ready; false without a backend.</summary>
    public bool IsRewardedInterstitialAvailable(string placementID)
    {
        var available = client != null && client.IsRewardedInterstitialAvailable(placementID);
        ZorUtil.Log(string.Format("IsRewardedInterstitialAvailable:{0}", available));
        return available;
    }

    public void ShowRewardedInterstitial(string placementID)
    {
        ZorUtil.Log("ShowRewardedInterstitial");
        client?.ShowRewardedInterstitial(placementID);
    }

    private void Subscribe(IZorRewardedInterstitialAd c)
    {
        c.OnLoadFailed += (n, s) =>
        {
            ZorUtil.LogError(Coded("RewardedInterstitial OnLoadFailed, code:{0}, msg:{1}", n, s));
            OnLoadFailed?.Invoke(n, s);
        };
        c.OnLoadSuccess += a =>
        {
            ZorUtil.Log("RewardedInterstitial OnLoadSuccess");
            OnLoadSuccess?.Invoke(a);
        };
        c.OnRewardedInterstitialClick += () =>
        {
            ZorUtil.Log("RewardedInterstitial OnRewardedInterstitialClick");
            OnRewardedInterstitialClick?.Invoke();
        };
        c.OnRewardedInterstitialClose += () =>
        {
            ZorUtil.Log("RewardedInterstitial OnRewardedInterstitialClose");
            OnRewardedInterstitialClose?.Invoke();
        };
        c.OnRewardedInterstitialError += (n, s) =>
        {
            ZorUtil.LogError(Coded("RewardedInterstitial OnRewardedInterstitialError, code:{0}, msg:{1}", n, s));
            OnRewardedInterstitialError?.Invoke(n, s);
        };
        c.OnRewardedInterstitialFinish += () =>
        {
            ZorUtil.Log("RewardedInterstitial OnRewardedInterstitialFinish");
            OnRewardedInterstitialFinish?.Invoke();
        };
        c.OnRewardedInterstitialPlaying += () =>
        {
            ZorUtil.Log("RewardedInterstitial OnRewardedInterstitialPlaying");
            OnRewardedInterstitialPlaying?.Invoke();
        };
        c.OnRewardedInterstitialRewarded += amount =>
        {
            ZorUtil.Log("RewardedInterstitial OnRewardedInterstitialRewarded, s:" + amount);
            OnRewardedInterstitialRewarded?.Invoke(amount);
        };
        c.OnRewardedInterstitialStart += () =>
        {
            ZorUtil.Log("RewardedInterstitial OnRewardedInterstitialStart");
            OnRewardedInterstitialStart?.Invoke();
        };
    }

    private static string Coded(string format, int code, string message) => string.Format(CultureInfo.InvariantCulture, format, code, message);
}
