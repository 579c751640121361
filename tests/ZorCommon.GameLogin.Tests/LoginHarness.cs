using GameEngine;
using GameProtocol;
using Google.Protobuf;
using SampleBackend;
using ZorCommon.GameLogin.Bean;
using ZorCommon.Network;
using Zor.TestSupport;

namespace ZorCommon.GameLogin.Tests;

/// <summary>
/// The engine harness with the network facade set up as the game does it against the sample backend, the
/// account state of a new process and a game adapter with a device id of the test's own.
/// </summary>
public abstract class LoginHarness : EngineHarness, IClassFixture<CasBackendFixture>
{
    protected LoginHarness(CasBackendFixture backend)
    {
        Backend = backend;
        backend.Controls.Reset();
        backend.Cas.AccessTokenLifetime = TimeSpan.FromHours(2);
        NetworkUtil.ResetForTests();
        TimeSync.Reset();
        AccountManager.ResetForTests();
        Game = new TestGameLogin(TempFolder, "device-" + Guid.NewGuid().ToString("N"));

        var settings = ProtocolSettings.Current;
        // No captured line may carry these (checked when the test ends).
        RegisterSecret(settings.CasClientSecret);
        RegisterSecret(Game.DeviceId);
        NetworkUtil.Init(new HttpConfig { BaseUrl = backend.BaseUrl, EnableLog = true, CheckResponse = true });
        NetworkUtil.SetProtoAdapter(new GameProtoAdapter());
        NetworkUtil.SetClientKey(settings.DemoClientKey);
        NetworkUtil.SetClientSecret(settings.DemoClientSecret);
        NetworkUtil.SetAppVerCode("1");
        NetworkUtil.SetLanguage("en");
        NetworkUtil.SetOpenId("");
        NetworkUtil.SetAccessToken("");
        Config = new LoginConfig(Game, backend.BaseUrl, backend.BaseUrl, settings.CasClientId, settings.CasClientSecret).IsShowLog(true);
    }

    protected CasBackendFixture Backend { get; }

    protected CasControls Cas => Backend.Cas;

    internal TestGameLogin Game { get; }

    protected LoginConfig Config { get; }

    protected void InitAccounts() => AccountManager.Init(Config);

    /// <summary>Runs one login to its end and answers what the callback received (exactly once).</summary>
    protected LoginResponse<UserLoginResponse, UserInfoResponse> Login()
    {
        var received = new List<LoginResponse<UserLoginResponse, UserInfoResponse>>();
        Run(AccountManager.StartLogin<UserLoginResponse, UserInfoResponse>(received.Add));
        RegisterSecret(AccountManager.GetCasAuthData()?.access_token);
        RegisterSecret(AccountManager.GetCasAuthData()?.refresh_token);
        return Assert.Single(received);
    }

    /// <summary>Plants a stored record, as an earlier run of the game would have left it.</summary>
    internal void Store(CasAuthData record) => Game.SaveString(GameLoginHelper.CasInfoKey, NetworkJson.Serialize(record));

    /// <summary>A stored record of tokens that the backend issued to this device, accepted at the given server time.</summary>
    internal CasAuthData StoreIssued(long acceptedAtMs, TimeSpan? lifetime = null)
    {
        if (lifetime != null) Cas.AccessTokenLifetime = lifetime.Value;
        var pair = Cas.IssueTokens(Game.DeviceId);
        var record = new CasAuthData
        {
            code = "0", access_token = pair.AccessToken, refresh_token = pair.RefreshToken, openid = pair.OpenId,
            scope = "userinfo_full", token_type = "bearer", expires_in = pair.ExpiresInSeconds, access_token_update_time = acceptedAtMs,
            game_center_id = "",
        };
        Store(record);
        return record;
    }

    /// <summary>The server's (and the fake clock's) time now in Unix milliseconds.</summary>
    protected long NowMs => Time.GetUtcNow().ToUnixTimeMilliseconds();

    protected IReadOnlyList<JournalEntry> RequestsTo(string path) => Backend.Controls.RequestsTo(path);

    /// <summary>The common parameters of a dispatch request as the backend received it.</summary>
    protected static CommonParam DispatchCommon(JournalEntry entry)
    {
        var payload = entry.Body.AsSpan(8);
        return int.Parse(entry.Header("ZorType")!, System.Globalization.CultureInfo.InvariantCulture) switch
        {
            MessageIds.UserInfoRequest => UserInfoRequest.Parser.ParseFrom(payload).Common,
            MessageIds.UserLoginRequest => UserLoginRequest.Parser.ParseFrom(payload).Common,
            var id => throw new InvalidOperationException("unexpected message " + id),
        };
    }

    /// <summary>Lines the Accounts log wrote containing the text.</summary>
    protected int LinesWith(string text, EngineLogLevel? level = null) => Capture.Lines(level).Count(l => l.Contains(text, StringComparison.Ordinal));

    public override void Dispose()
    {
        Backend.Controls.Reset();
        AccountManager.ResetForTests();
        NetworkUtil.ResetForTests();
        TimeSync.Reset();
        Game.Store.Dispose();
        base.Dispose();
    }
}
