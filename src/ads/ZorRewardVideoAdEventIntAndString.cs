namespace ZorSDK;

/// <summary>A rewarded-video event with the SDK's status code and message (load failure, show error).</summary>
public delegate void ZorRewardVideoAdEventIntAndString(int n, string s);
