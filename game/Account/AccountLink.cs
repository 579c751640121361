using GameEngine;
using GameProtocol;
using ZorCommon.GameLogin;
using ZorCommon.GameLogin.Bean;
using ZorCommon.Network;

namespace GlimmerForge.Account;

/// <summary>
/// The player's account through Accounts (<see cref="AccountManager"/>): set up once the backend client is,
/// then a login at start (the stored record reused when there is one, renewed first when less than 90 minutes
/// of its token are left; a CAS device login otherwise), re-login, and deletion on the server. Main thread:
/// <see cref="Update"/> runs every frame; tasks resume there.
/// </summary>
public sealed class AccountLink
{
    /// <summary>How long a deletion may take before the screen calls it failed.</summary>
    public static readonly TimeSpan DeleteTimeout = TimeSpan.FromSeconds(20);

    private readonly GameContext _context;
    private readonly GameLoginAdapter _adapter;
    private bool _initialised;
    private Task? _login;
    private DateTimeOffset _deleteStarted;

    public AccountLink(GameContext context)
    {
        _context = context;
        _adapter = new GameLoginAdapter(SecureLoginStore.CreateDefault());
        _adapter.AccountOffline += OnOffline;
    }

    public AccountState State { get; private set; } = AccountState.NotStarted;

    /// <summary>How the last login went ("device login, new player", "stored credentials reused"), or why it failed.</summary>
    public string Detail { get; private set; } = "";

    /// <summary>The player's name and id at the game's server, from the login's message; none before.</summary>
    public (string UserId, string Nickname)? Player { get; private set; }

    /// <summary>How many logins succeeded in this run.</summary>
    public int Logins { get; private set; }

    /// <summary>Whether an account is logged in now.</summary>
    public bool LoggedIn => State == AccountState.LoggedIn && AccountManager.IsLogin() && OpenId.Length > 0;

    /// <summary>The logged-in open id; empty when none.</summary>
    public static string OpenId => AccountManager.GetOpenId();

    /// <summary>The open id as the screens show it: its start and end.</summary>
    public static string Shorten(string openId) => openId.Length <= 12 ? openId : $"{openId[..6]}\u2026{openId[^4..]}";

    /// <summary>How long the held access token lives on by the server-corrected clock; none without one.</summary>
    public static TimeSpan? TokenLife()
    {
        var held = AccountManager.GetCasAuthData();
        if (held == null || string.IsNullOrEmpty(held.access_token)) return null;
        return TimeSpan.FromMilliseconds(held.access_token_update_time + held.expires_in * 1000 - TimeSync.GetFixTimestamp());
    }

    /// <summary>Logs in at start, once the backend client is set up; follows a deletion under way.</summary>
    public void Update()
    {
        if (State == AccountState.NotStarted && _context.Backend.State == LinkState.Ready) Login();
        if (State == AccountState.Deleting && EngineClock.UtcNow - _deleteStarted > DeleteTimeout)
        {
            State = AccountState.LoggedIn;
            Detail = "the account could not be deleted: the server did not confirm it";
            EngineLog.Warning("Account: the deletion was not confirmed by the server.");
        }
    }

    /// <summary>Logs in (at start, and the "Log in again" button); nothing while a login or deletion runs.</summary>
    public void Login()
    {
        if (_login != null || State is AccountState.LoggingIn or AccountState.Deleting || _context.Backend.State != LinkState.Ready) return;
        if (!_initialised)
        {
            var settings = ProtocolSettings.Current;
            var url = _context.Backend.BaseUrl!;
            AccountManager.Init(new LoginConfig(_adapter, url, url, settings.CasClientId, settings.CasClientSecret).IsShowLog(true));
            _initialised = true;
        }
        State = AccountState.LoggingIn;
        Detail = "";
        _login = Run();
    }

    private async Task Run()
    {
        try
        {
            // A stored token with less than 90 minutes left is renewed before it is reused.
            var stored = StoredRecord();
            var renewed = stored != null && stored.access_token_update_time + stored.expires_in * 1000 - TimeSync.GetFixTimestamp() < 90L * 60 * 1000;
            await AccountManager.StartLogin<UserLoginResponse, UserInfoResponse>(OnLogin);
            if (State == AccountState.LoggingIn) Fail("no answer");
            void OnLogin(LoginResponse<UserLoginResponse, UserInfoResponse> response)
            {
                if (!response.LoginSuc)
                {
                    Fail(AppInfo.Reachability == NetworkReachability.NotReachable ? "no network" : "the server refused the login");
                    return;
                }
                Logins++;
                State = AccountState.LoggedIn;
                if (response.UserLoginMessageResponse is { } login)
                {
                    Player = (login.UserId, login.Nickname);
                    Detail = login.NewUser ? "CAS device login: a new player" : "CAS device login";
                }
                else if (response.UserInfoMessageResponse is { } info)
                {
                    Player = (info.UserId, info.Nickname);
                    Detail = renewed ? "stored credentials reused, token renewed first" : "stored credentials reused";
                }
                EngineLog.Info($"Account: logged in as {Shorten(OpenId)} ({Detail}).");
            }
        }
        catch (Exception e)
        {
            Fail(e.Message);
        }
        finally
        {
            _login = null;
        }
    }

    // The record Accounts keeps under its key, read through the adapter (so unsealed); none when absent or unreadable.
    private CasAuthData? StoredRecord()
    {
        var text = _adapter.GetString(StoredRecordKey, "");
        if (text.Length == 0) return null;
        try { return Newtonsoft.Json.JsonConvert.DeserializeObject<CasAuthData>(text); }
        catch (Newtonsoft.Json.JsonException) { return null; }
    }

    /// <summary>The key under which Accounts stores the login record.</summary>
    private const string StoredRecordKey = "hDzgoTbxJmpaqxMG";

    private void Fail(string why)
    {
        State = AccountState.Failed;
        Detail = "login failed: " + why;
        EngineLog.Warning("Account: " + Detail + ".");
    }

    /// <summary>Deletes the account on the server, then here (the "Delete account" button).</summary>
    public void Delete()
    {
        if (State != AccountState.LoggedIn) return;
        State = AccountState.Deleting;
        _deleteStarted = EngineClock.UtcNow;
        AccountManager.DestroyAccount();
    }

    private void OnOffline()
    {
        // Nobody is logged in: the backend client stops sending the deleted account's credentials.
        NetworkUtil.SetOpenId("");
        NetworkUtil.SetAccessToken("");
        State = AccountState.Offline;
        Detail = "the account was deleted";
        Player = null;
        EngineLog.Info("Account: the account was deleted; log in again to play on.");
    }
}
