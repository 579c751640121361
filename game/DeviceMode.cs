namespace GlimmerForge;

/// <summary>The device the game plays on: which platform backends the services pick.</summary>
public enum DeviceMode
{
    /// <summary>A simulated Android device (the default).</summary>
    Android,

    /// <summary>A simulated iOS device.</summary>
    SimIos,

    /// <summary>A plain desktop: the standalone backends.</summary>
    Desktop,
}
