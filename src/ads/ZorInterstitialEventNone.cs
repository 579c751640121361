namespace ZorSDK;

/// <summary>An interstitial event without payload.</summary>
public delegate void ZorInterstitialEventNone();
