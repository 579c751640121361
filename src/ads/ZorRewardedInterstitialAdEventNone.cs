namespace ZorSDK;

/// <summary>A rewarded-interstitial event without payload.</summary>
public delegate void ZorRewardedInterstitialAdEventNone();
