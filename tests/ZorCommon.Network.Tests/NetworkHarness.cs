using GameEngine;
using Zor.TestSupport;

namespace ZorCommon.Network.Tests;

/// <summary>The engine harness with the network facade reset, logging on and a recording error sink.</summary>
public class NetworkHarness : EngineHarness
{
    public NetworkHarness()
    {
        NetworkUtil.ResetForTests();
        TimeSync.Reset();
        Reports = new RecordingErrorReport();
    }

    public RecordingErrorReport Reports { get; }

    /// <summary>Initialises the facade against a base URL with logging on and the recording sink.</summary>
    public HttpConfig Init(string? baseUrl, Action<HttpConfig>? configure = null)
    {
        var config = new HttpConfig { BaseUrl = baseUrl, EnableLog = true };
        configure?.Invoke(config);
        NetworkUtil.Init(config);
        NetworkUtil.SetErrorReport(Reports);
        return config;
    }

    /// <summary>Lines of the capture log that the subsystem wrote.</summary>
    public IReadOnlyList<string> NetworkLines(EngineLogLevel? level = null) =>
        Capture.Lines(level).Where(l => l.StartsWith(NetworkUtil.LOGTag, StringComparison.Ordinal)).ToArray();

    public override void Dispose()
    {
        NetworkUtil.ResetForTests();
        TimeSync.Reset();
        base.Dispose();
    }
}
