namespace ZorSDK;

/// <summary>An interstitial loaded; none when the SDK handed over no ad object.</summary>
public delegate void ZorInterstitialEventOne(UlveInterstitial? a);
