namespace ZorSDK;

/// <summary>A rewarded-video event without payload.</summary>
public delegate void ZorRewardVideoAdEventNone();
