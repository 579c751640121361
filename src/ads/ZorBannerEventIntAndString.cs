namespace ZorSDK;

/// <summary>A banner error with the SDK's status code and message.</summary>
public delegate void ZorBannerEventIntAndString(int code, string message);
