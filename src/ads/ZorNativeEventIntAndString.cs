namespace ZorSDK;

/// <summary>A native-template error with the SDK's status code and message.</summary>
public delegate void ZorNativeEventIntAndString(int code, string message);
