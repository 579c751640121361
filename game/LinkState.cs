namespace GlimmerForge;

/// <summary>Where the game's connection to its backend stands.</summary>
public enum LinkState
{
    /// <summary>The embedded backend is starting, or the client is being set up.</summary>
    Starting,

    /// <summary>The backend client is set up and pointed at a backend.</summary>
    Ready,

    /// <summary>The embedded backend could not start; nothing is sent.</summary>
    Failed,
}
