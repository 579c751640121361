namespace ZorSDK;

/// <summary>A rewarded video loaded; none when the SDK handed over no ad object.</summary>
public delegate void ZorRewardVideoAdEventOneUlve(UlveVideo? a);
