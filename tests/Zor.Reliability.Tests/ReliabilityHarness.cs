using GameEngine;
using GameProtocol;
using SampleBackend;
using Zor.TestSupport;
using ZorCommon.Network;

namespace Zor.Reliability.Tests;

/// <summary>
/// The engine harness with the backend client initialised against the sample backend (started per test on
/// loopback), the demo client's context, the game's dispatch adapter and a counting error sink. Logging is off
/// unless a test turns it on, as in a release build.
/// </summary>
public class ReliabilityHarness : EngineHarness
{
    public const string OpenId = "open-reliab";
    public const string AccessToken = "tok-R3liab1l1ty";

    public ReliabilityHarness() : this(keepJournal: false) { }

    /// <summary>
    /// The backend runs on the engine's clock, as the client does, so the timestamps the client signs are always
    /// current to it; a test that reads the backend's journal keeps one of as many entries as it needs.
    /// </summary>
    protected ReliabilityHarness(bool keepJournal, int journalMaxEntries = 1024)
    {
        NetworkUtil.ResetForTests();
        TimeSync.Reset();
        UuidSource.SetGenerator(null);
        Settings = ProtocolSettings.Current;
        Backend = new BackendHost(new BackendOptions { Clock = Time, KeepJournal = keepJournal, JournalMaxEntries = journalMaxEntries });
        Run(Backend.StartAsync());
        RegisterSecret(AccessToken);
    }

    public ProtocolSettings Settings { get; }

    public BackendHost Backend { get; }

    public CountingErrorReport Reports { get; } = new();

    /// <summary>(Re)initialises the client against the backend with the demo context.</summary>
    public void InitClient(Action<HttpConfig>? configure = null)
    {
        var config = new HttpConfig { BaseUrl = Backend.BaseUrl, EnableLog = false };
        configure?.Invoke(config);
        NetworkUtil.Init(config);
        NetworkUtil.SetErrorReport(Reports);
        NetworkUtil.SetProtoAdapter(new GameProtoAdapter());
        NetworkUtil.SetClientKey(Settings.DemoClientKey);
        NetworkUtil.SetClientSecret(Settings.DemoClientSecret);
        NetworkUtil.SetOpenId(OpenId);
        NetworkUtil.SetAccessToken(AccessToken);
        NetworkUtil.SetLanguage("en");
        NetworkUtil.SetAppVerCode("7");
    }

    public override void Dispose()
    {
        Run(Backend.DisposeAsync().AsTask());
        NetworkUtil.ResetForTests();
        TimeSync.Reset();
        base.Dispose();
    }
}
