namespace ZorSDK;

/// <summary>A native-ad request finished: its result (code 0 for success) and the loaded ad; either may be none.</summary>
public delegate void ZorNativeEventandUlve(ZorEvent? tmpevent, UlveNative? tmpnative);
