namespace ZorSDK;

/// <summary>A rewarded video earned its reward; the amount text as the SDK sent it.</summary>
public delegate void ZorRewardVideoAdEventOneString(string virtualAmount);
