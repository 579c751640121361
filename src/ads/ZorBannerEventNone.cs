namespace ZorSDK;

/// <summary>A banner event without payload.</summary>
public delegate void ZorBannerEventNone();
