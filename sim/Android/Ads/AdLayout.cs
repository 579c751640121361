namespace DeviceSim.Android;

/// <summary>
/// Where a banner or native template was asked to appear, as the simulated SDK read it back through
/// the listener's getters: free position, size (as given: -2/-1 for a smart banner), anchor
/// (-1 none) with offsets, and the native template kind (0 for banners).
/// </summary>
public sealed record AdLayout(int X, int Y, int Width, int Height, int Anchor, int OffsetX, int OffsetY, int Template);
