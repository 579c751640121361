using GameEngine;
using GameProtocol;
using ZorCommon.GameLogin;
using ZorCommon.GameLogin.Bean;
using ZorCommon.Network;

namespace GlimmerForge.Account;

/// <summary>
/// The player's account through Accounts (<see cref="AccountManager"/>): set up once the backend client is,
/// then a login at start (the stored record reused when there is one, renewed first when less than 90 minutes
/// of its token are left; a CAS device login otherwise), re-login, and deletion on the server (with a token
/// renewed first when less than 90 minutes of it are left: the server refuses to delete with an expired one).
/// A failed login says whether the server could not be reached or refused it. Main thread:
/// <see cref="Update"/> runs every frame; tasks resume there.
/// </summary>
public sealed class AccountLink
{
    /// <summary>How long a deletion may take before the screen calls it failed.</summary>
    public static readonly TimeSpan DeleteTimeout = TimeSpan.FromSeconds(20);

    /// <summary>A token with less life than this is renewed before it is used (as Accounts does at login).</summary>
    public static readonly TimeSpan RenewBefore = TimeSpan.FromMinutes(90);

    /// <summary>The pause before the first automatic login after the backend could not be reached; it doubles with each try.</summary>
    public static readonly TimeSpan FirstRetryPause = TimeSpan.FromSeconds(2);

    /// <summary>The longest pause between automatic logins.</summary>
    public static readonly TimeSpan LongestRetryPause = TimeSpan.FromMinutes(1);

    private readonly GameContext _context;
    private int _unreachableTries;
    private long _failMark;
    private readonly GameLoginAdapter _adapter;
    private readonly ReplyWatch _watch = new();
    private bool _initialised;
    private Task? _login;
    private DateTimeOffset? _deleteSent;
    private long _deleteMark;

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

    /// <summary>
    /// When the login is tried again by itself (the backend could not be reached), by the engine's clock; none while
    /// no retry is due. A successful reply to any backend request brings it forward to the next frame.
    /// </summary>
    public DateTimeOffset? NextTry { get; private set; }

    /// <summary>How many logins succeeded in this run.</summary>
    public int Logins { get; private set; }

    /// <summary>Whether the account was deleted on the server but its stored record could not be cleared here.</summary>
    public bool RecordNotCleared => State == AccountState.Offline && _adapter.ClearFailure != null;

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
        if (State == AccountState.Failed && NextTry is { } due && (EngineClock.UtcNow >= due || _watch.BackendAnsweredSince(_failMark)))
        {
            // The reason stays on screen while the next try runs (against a silent server it may take a while).
            var why = Detail;
            Login();
            if (State == AccountState.LoggingIn && Detail.Length == 0) Detail = why;
        }
        if (State != AccountState.Deleting || _deleteSent is not { } sent) return;
        // A deletion that worked ends in the offline news (OnOffline); these are the ways it did not.
        if (_watch.UnreachableSince(_deleteMark) is { } unreachable) NotDeleted($"the server could not be reached ({unreachable})");
        else if (_watch.DestroyCodeSince(_deleteMark) is { } code && code != "0") NotDeleted($"the server refused it (code {code})");
        else if (EngineClock.UtcNow - sent > DeleteTimeout) NotDeleted("the server did not confirm it");
    }

    private void NotDeleted(string why)
    {
        _deleteSent = null;
        State = AccountState.LoggedIn;
        Detail = "the account could not be deleted: " + why;
        EngineLog.Warning($"Account: {Detail}.");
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
            NetworkUtil.AddInterceptor(_watch);
            _watch.Next = NetworkUtil.ErrorReporter;
            NetworkUtil.SetErrorReport(_watch);
            _initialised = true;
        }
        State = AccountState.LoggingIn;
        Detail = "";
        NextTry = null;
        // Without a network the login fails inside the call, before its own reset could clear the field.
        var login = Run();
        _login = login.IsCompleted ? null : login;
    }

    private async Task Run()
    {
        try
        {
            // A stored token with less than 90 minutes left is renewed before it is reused.
            var stored = StoredRecord();
            var renewed = stored != null && stored.access_token_update_time + stored.expires_in * 1000 - TimeSync.GetFixTimestamp() < (long)RenewBefore.TotalMilliseconds;
            var mark = _watch.Seen;
            await AccountManager.StartLogin<UserLoginResponse, UserInfoResponse>(OnLogin);
            if (State == AccountState.LoggingIn) Fail("no answer");
            void OnLogin(LoginResponse<UserLoginResponse, UserInfoResponse> response)
            {
                if (!response.LoginSuc)
                {
                    var unreachable = Unreachable(mark);
                    Fail(WhyNot(mark));
                    if (unreachable) RetryLater();
                    return;
                }
                Logins++;
                _unreachableTries = 0;
                State = AccountState.LoggedIn;
                var returning = true;
                if (response.UserLoginMessageResponse is { } login)
                {
                    Player = (login.UserId, login.Nickname);
                    Detail = login.NewUser ? "CAS device login: a new player" : "CAS device login";
                    returning = !login.NewUser;
                }
                else if (response.UserInfoMessageResponse is { } info)
                {
                    Player = (info.UserId, info.Nickname);
                    Detail = renewed ? "stored credentials reused, token renewed first" : "stored credentials reused";
                }
                // The device's items (an earlier build kept one inventory for the device) are a returning player's, never a new one's.
                if (returning) _context.Inventory.AdoptDeviceItems(OpenId);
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

    // Whether the login requests after reply number mark failed for want of a server (none or no network), not by
    // its refusal: only then is trying again by itself any use.
    private bool Unreachable(long mark) =>
        AppInfo.Reachability == NetworkReachability.NotReachable || _watch.UnreachableSince(mark) != null;

    // A growing pause, so a backend that is away for long is not asked sixty times a minute.
    private void RetryLater()
    {
        var pause = FirstRetryPause * Math.Pow(2, Math.Min(_unreachableTries, 16));
        if (pause > LongestRetryPause) pause = LongestRetryPause;
        _unreachableTries++;
        _failMark = _watch.Seen;
        NextTry = EngineClock.UtcNow + pause;
        EngineLog.Info($"Account: trying the login again in {Seconds(pause)}.");
    }

    /// <summary>A wait as the screen and the log say it: "2 s", "1 min 4 s".</summary>
    public static string Seconds(TimeSpan wait)
    {
        var total = (long)Math.Ceiling(Math.Max(0, wait.TotalSeconds));
        return total < 60 ? $"{total} s" : total % 60 == 0 ? $"{total / 60} min" : $"{total / 60} min {total % 60} s";
    }

    // Why the login requests after reply number mark got no credentials.
    private string WhyNot(long mark) =>
        AppInfo.Reachability == NetworkReachability.NotReachable ? "no network"
        : _watch.UnreachableSince(mark) is { } why ? $"the server could not be reached ({why})"
        : "the server refused the login";

    /// <summary>The key under which Accounts stores the login record.</summary>
    private const string StoredRecordKey = "hDzgoTbxJmpaqxMG";

    private void Fail(string why)
    {
        State = AccountState.Failed;
        Detail = "login failed: " + why;
        EngineLog.Warning("Account: " + Detail + ".");
    }

    /// <summary>
    /// Deletes the account on the server, then here (the "Delete account" button): a token with less than
    /// <see cref="RenewBefore"/> left is renewed first, by a login with the stored credentials.
    /// </summary>
    public void Delete()
    {
        if (State != AccountState.LoggedIn || _login != null) return;
        State = AccountState.Deleting;
        Detail = "";
        _deleteSent = null;
        var deleting = RunDelete();
        _login = deleting.IsCompleted ? null : deleting; // without a renewal it ends at once
    }

    private async Task RunDelete()
    {
        try
        {
            if (TokenLife() is not { } life || life < RenewBefore)
            {
                var mark = _watch.Seen;
                var renewed = false;
                await AccountManager.StartLogin<UserLoginResponse, UserInfoResponse>(r => renewed = r.LoginSuc);
                if (State != AccountState.Deleting) return; // the renewal found the account gone
                if (!renewed)
                {
                    State = AccountState.Failed;
                    Detail = "the account could not be deleted: its token could not be renewed (" + WhyNot(mark) + ")";
                    EngineLog.Warning($"Account: {Detail}.");
                    return;
                }
            }
            _deleteMark = _watch.Seen;
            _deleteSent = EngineClock.UtcNow;
            AccountManager.DestroyAccount();
        }
        catch (Exception e)
        {
            NotDeleted(e.Message);
        }
        finally
        {
            _login = null;
        }
    }

    private void OnOffline()
    {
        // Nobody is logged in: the backend client stops sending the deleted account's credentials.
        NetworkUtil.SetOpenId("");
        NetworkUtil.SetAccessToken("");
        _deleteSent = null;
        State = AccountState.Offline;
        Player = null;
        if (_adapter.ClearFailure is { } why)
        {
            Detail = $"the account was deleted on the server, but its record here could not be cleared ({why})";
            EngineLog.Warning($"Account: {Detail}.");
        }
        else
        {
            Detail = "the account was deleted";
            EngineLog.Info("Account: the account was deleted; log in again to play on.");
        }
    }
}
