namespace DeviceSim.Android;

/// <summary>A cached display material of the simulated store bridge: its local file.</summary>
internal sealed class CachedMaterial(string? path)
{
    public string? Path { get; } = path;
}
