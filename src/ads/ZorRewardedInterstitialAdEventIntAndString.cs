namespace ZorSDK;

/// <summary>A rewarded-interstitial event with the SDK's status code and message (load failure, show error).</summary>
public delegate void ZorRewardedInterstitialAdEventIntAndString(int n, string s);
