namespace ZorSDK.Android;

/// <summary>The answer of an ad-cache wait; called on the main thread.</summary>
public delegate void ZorWaitBack(string var);
