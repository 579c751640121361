namespace GlimmerForge;

/// <summary>What the command line asked of one run of the game.</summary>
public sealed record GameOptions
{
    /// <summary>Quit after this many frames; none runs until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>PNG file written from the last frame before quitting; none writes nothing.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Backend to talk to; none starts the embedded sample backend.</summary>
    public Uri? BackendUrl { get; init; }

    /// <summary>The simulated device.</summary>
    public DeviceMode Device { get; init; } = DeviceMode.Android;

    /// <summary>Name of the scripted scenario to play; none plays nothing.</summary>
    public string? Script { get; init; }

    /// <summary>Title of the screen whose tab is open at start (any case); none opens the first.</summary>
    public string? Screen { get; init; }

    /// <summary>File the engine log is appended to; none logs to the console and the log panel only.</summary>
    public string? LogPath { get; init; }

    /// <summary>Folder of the player's data (store, login, embedded backend); none takes GLIMMERFORGE_DATA, else the per-user data folder.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Whether only the usage text was asked for.</summary>
    public bool ShowHelp { get; init; }
}
