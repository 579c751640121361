namespace ZorSDK;

/// <summary>A rewarded interstitial loaded; none when the SDK handed over no ad object.</summary>
public delegate void ZorRewardedInterstitialAdEventOneUlve(UlveVideo? a);
