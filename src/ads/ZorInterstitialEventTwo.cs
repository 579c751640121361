namespace ZorSDK;

/// <summary>An interstitial event with the SDK's status code and message (load failure, show error).</summary>
public delegate void ZorInterstitialEventTwo(int n, string s);
