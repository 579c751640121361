namespace GameScripts;

/// <summary>A placeholder for the iOS native services; it has no members yet.</summary>
public class IOSNative
{
    /// <summary>Makes the placeholder.</summary>
    public IOSNative()
    {
    }
}
