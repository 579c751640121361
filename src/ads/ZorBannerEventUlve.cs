namespace ZorSDK;

/// <summary>A banner loaded; none when the SDK handed over no banner object.</summary>
public delegate void ZorBannerEventUlve(UlveBanner? ulveBanner);
