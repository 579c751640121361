namespace GlimmerForge.Device;

/// <summary>What the device services report of the device, read once (and again on request).</summary>
public sealed record DeviceFacts(int StatusBarHeight, bool DisplayCutout, int ApiLevel, string DeviceId,
    string? SignatureMD5, string? SignatureSHA1, string? SignatureSHA256);
