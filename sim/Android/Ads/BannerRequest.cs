namespace DeviceSim.Android;

/// <summary>A banner call as the simulated SDK saw it: the call, the placement and layout read back through the listener, its text form, and the thread that read them.</summary>
public sealed record BannerRequest(string Call, string PlacementId, AdLayout Layout, string ListenerText, int ThreadId);
