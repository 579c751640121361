namespace ZorSDK;

/// <summary>A rewarded interstitial earned its reward; the amount text as the SDK sent it.</summary>
public delegate void ZorRewardedInterstitialAdEventOneString(string virtualAmount);
