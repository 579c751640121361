namespace ZorSDK;

/// <summary>A native-template event without payload.</summary>
public delegate void ZorNativeEventNone();
