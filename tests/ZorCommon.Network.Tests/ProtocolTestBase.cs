using GameEngine;
using SampleBackend;
using Zor.TestSupport;
using ZorCommon.Network;

namespace ZorCommon.Network.Tests;

/// <summary>
/// Engine harness with the backend client initialised (logging on), the demo client's context values set,
/// the server clock unsynchronised, random UUIDs, and an error sink that records. <see cref="StartBackend"/>
/// starts the sample backend on loopback (on the fake clock) and points the client at it.
/// </summary>
public abstract class ProtocolTestBase : EngineHarness
{
    protected const string OpenId = "open-4711";
    protected const string AccessToken = "tok-Zq81vKx0mPw3";

    private BackendHost? _backend;

    protected ProtocolTestBase()
    {
        NetworkUtil.ResetForTests();
        TimeSync.Reset();
        UuidSource.SetGenerator(null);
        Settings = ProtocolSettings.Current;
        Init("http://127.0.0.1:9");
        Reports = new RecordingErrorReport();
        NetworkUtil.SetErrorReport(Reports);
        RegisterSecret(AccessToken);
        RegisterSecret(EncryptUtils.CalculateMD5(Settings.DemoClientSecret + Settings.KeySeparator + AccessToken).Substring(8, 16));
    }

    /// <summary>The settings shipped with the build (client and backend read the same file).</summary>
    protected ProtocolSettings Settings { get; }

    /// <summary>Every report the subsystem made.</summary>
    protected RecordingErrorReport Reports { get; }

    protected BackendHost Backend => _backend ?? throw new InvalidOperationException("StartBackend first.");

    /// <summary>(Re)initialises the client against a base URL with the demo context.</summary>
    protected void Init(string baseUrl, bool checkResponse = false)
    {
        NetworkUtil.Init(new HttpConfig { BaseUrl = baseUrl, EnableLog = true, CheckResponse = checkResponse });
        NetworkUtil.SetClientKey(Settings.DemoClientKey);
        NetworkUtil.SetClientSecret(Settings.DemoClientSecret);
        NetworkUtil.SetOpenId(OpenId);
        NetworkUtil.SetAccessToken(AccessToken);
        NetworkUtil.SetLanguage("en");
        NetworkUtil.SetAppVerCode("7");
    }

    /// <summary>Starts the sample backend and initialises the client against it.</summary>
    protected string StartBackend(bool checkResponse = false)
    {
        _backend = new BackendHost(new BackendOptions { Clock = Time, KeepJournal = true });
        var url = Run(_backend.StartAsync());
        Init(url, checkResponse);
        return url;
    }

    /// <summary>No captured line may carry the demo secret, the access token or a key derived from them.</summary>
    protected void AssertNoSecretsLogged(params string[] more)
    {
        var secrets = new[] { Settings.DemoClientSecret!, AccessToken }.Concat(more).Where(s => s.Length > 0).ToArray();
        foreach (var line in Capture.Lines())
            foreach (var secret in secrets)
                Assert.DoesNotContain(secret, line);
        foreach (var report in Reports.All)
            foreach (var secret in secrets)
                Assert.DoesNotContain(secret, report);
    }

    public override void Dispose()
    {
        if (_backend != null) Run(_backend.DisposeAsync().AsTask());
        NetworkUtil.ResetForTests();
        TimeSync.Reset();
        UuidSource.SetGenerator(null);
        base.Dispose();
    }
}
