using GameEngine;

namespace GlimmerForge;

/// <summary>
/// What every screen of the game shares: the run's options, the backend and the engine log as
/// the log panel shows it. Services (accounts, the store, ads) join here as they are built.
/// Main thread only.
/// </summary>
public sealed class GameContext
{
    public GameContext(GameOptions options, CaptureLogSink log)
    {
        Options = options;
        Log = log;
        Backend = new BackendLink(options.BackendUrl);
    }

    /// <summary>The backend the services talk to, and the backend client set up against it.</summary>
    public BackendLink Backend { get; }

    /// <summary>The command line of this run.</summary>
    public GameOptions Options { get; }

    /// <summary>The device the game plays on.</summary>
    public DeviceMode Device => Options.Device;

    /// <summary>The recent engine log lines.</summary>
    public CaptureLogSink Log { get; }

    /// <summary>How the device mode reads on screen.</summary>
    public static string Describe(DeviceMode mode) => mode switch
    {
        DeviceMode.Android => "simulated Android",
        DeviceMode.SimIos => "simulated iOS",
        _ => "desktop",
    };
}
