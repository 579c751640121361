namespace SampleBackend;

/// <summary>
/// Test controls of the backend's CAS service, reachable from C# through <see cref="CasBackendExtensions.Cas"/>:
/// expire, revoke or unregister, token lifetimes and counts, and scripted or held CAS replies. Thread-safe.
/// </summary>
public sealed class CasControls
{
    /// <summary>The CAS paths.</summary>
    public const string RequestTokenPath = "/api/rt";
    public const string LoginPath = "/login/third";
    public const string RefreshPath = "/oauth/token";
    public const string DestroyPath = "/api/destroy";

    private readonly CasStore _store;
    private readonly BackendControls _controls;

    internal CasControls(CasStore store, BackendControls controls)
    {
        _store = store;
        _controls = controls;
    }

    /// <summary>Lifetime of access tokens issued from now on (2 hours by default).</summary>
    public TimeSpan AccessTokenLifetime
    {
        get => _store.AccessTokenLifetime;
        set => _store.AccessTokenLifetime = value;
    }

    /// <summary>Lifetime of request tokens issued from now on (5 minutes by default).</summary>
    public TimeSpan RequestTokenLifetime
    {
        get => _store.RequestTokenLifetime;
        set => _store.RequestTokenLifetime = value;
    }

    /// <summary>Lets the access token expire now (the game backend then answers 10402); false for an unknown token.</summary>
    public bool ExpireAccessToken(string accessToken) => _store.ExpireAccessToken(accessToken) > 0;

    /// <summary>Revokes the access token and its refresh token (10404 from then on); false for an unknown token.</summary>
    public bool RevokeAccessToken(string accessToken) => _store.RevokeAccessToken(accessToken) > 0;

    /// <summary>Marks the account unregistered (10002 from then on); false for an unknown open id.</summary>
    public bool Unregister(string openId) => _store.Unregister(openId) > 0;

    /// <summary>What the game backend would answer for the token now: 0, 10402, 10404 or 10002.</summary>
    public int CheckAccess(string openId, string accessToken) => _store.CheckAccess(openId, accessToken);

    /// <summary>The account's state ("active", "unregistered", "destroyed"), or none.</summary>
    public string? AccountState(string openId) => _store.AccountState(openId);

    /// <summary>The open id of the device's active account, or none.</summary>
    public string? FindOpenId(string deviceId) => _store.FindOpenId(deviceId);

    /// <summary>How many accounts exist, in any state.</summary>
    public long AccountCount() => _store.AccountCount();

    /// <summary>How many request tokens the database keeps (expired and spent ones are deleted from time to time).</summary>
    public long RequestTokenCount() => _store.RequestTokenCount();

    /// <summary>How many token pairs the database keeps, and how many of them have a live access token.</summary>
    public (long Kept, long Live) TokenPairCount() => _store.TokenPairCount();

    /// <summary>Makes (or finds) the device's account and issues a token pair, as a device login would.</summary>
    public TokenPair IssueTokens(string deviceId) => _store.LoginDevice(Settings.CasClientId, deviceId);

    /// <summary>The next request to the CAS path receives this JSON value in place of the service's reply.</summary>
    public void ScriptNextReply(string path, object json, int status = 200) =>
        _controls.ScriptNextReply(path, ScriptedReply.Json(json, status));

    /// <summary>The next request to the CAS path is dropped without a reply (a transport failure).</summary>
    public void AbortNextRequest(string path) => _controls.ScriptNextReply(path, new ScriptedReply { Abort = true });

    /// <summary>Holds the next reply of the CAS path until released (the request itself takes effect at once).</summary>
    public ReplyHold HoldNextReply(string path) => _controls.HoldNextReply(path);

    private static ZorCommon.Network.ProtocolSettings Settings => ZorCommon.Network.ProtocolSettings.Current;
}
