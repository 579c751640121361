using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace SampleBackend;

/// <summary>
/// The CAS service's data on the backend's SQLite file: accounts by device, one-time request tokens, and
/// access/refresh token pairs. One store per backend; every operation is one locked step with parameterised SQL.
/// </summary>
internal sealed class CasStore
{
    private static readonly ConditionalWeakTable<BackendState, CasStore> Stores = new();

    private readonly BackendState _state;
    private readonly object _gate = new();
    private SqliteTransaction? _tx;

    private CasStore(BackendState state)
    {
        _state = state;
        Controls = new CasControls(this, state.Controls);
        using var db = state.OpenDatabase();
        Exec(db, """
            CREATE TABLE IF NOT EXISTS cas_accounts (
                open_id TEXT PRIMARY KEY NOT NULL, device_id TEXT NOT NULL, client_id TEXT NOT NULL,
                state TEXT NOT NULL, created INTEGER NOT NULL, game_logins INTEGER NOT NULL DEFAULT 0);
            CREATE INDEX IF NOT EXISTS cas_accounts_device ON cas_accounts (device_id, client_id, state);
            CREATE TABLE IF NOT EXISTS cas_request_tokens (
                token TEXT PRIMARY KEY NOT NULL, client_id TEXT NOT NULL, action TEXT NOT NULL,
                expires_at INTEGER NOT NULL, used INTEGER NOT NULL DEFAULT 0);
            CREATE TABLE IF NOT EXISTS cas_tokens (
                access_token TEXT PRIMARY KEY NOT NULL, refresh_token TEXT NOT NULL, open_id TEXT NOT NULL,
                client_id TEXT NOT NULL, expires_at INTEGER NOT NULL, state TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS cas_tokens_refresh ON cas_tokens (refresh_token, state);
            """);
    }

    /// <summary>The store of a backend, made on first use.</summary>
    public static CasStore For(BackendState state) => Stores.GetValue(state, s => new CasStore(s));

    /// <summary>The CAS test controls of this backend.</summary>
    public CasControls Controls { get; }

    /// <summary>Whether a refresh issues a new refresh token and retires the old one.</summary>
    public bool RotateRefreshTokens { get; set; }

    /// <summary>Lifetime of new access tokens.</summary>
    public TimeSpan AccessTokenLifetime { get; set; } = TimeSpan.FromHours(2);

    /// <summary>Lifetime of request tokens.</summary>
    public TimeSpan RequestTokenLifetime { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>A new request token for the client and action.</summary>
    public string IssueRequestToken(string clientId, string action)
    {
        var token = NewToken();
        Write(db => Exec(db, "INSERT INTO cas_request_tokens (token, client_id, action, expires_at, used) VALUES ($t, $c, $a, $e, 0);",
            ("$t", token), ("$c", clientId), ("$a", action), ("$e", _state.NowMillis + (long)RequestTokenLifetime.TotalMilliseconds)));
        return token;
    }

    /// <summary>Spends a request token: true only once, before it expires, for the client and action it was issued for.</summary>
    public bool SpendRequestToken(string token, string clientId, string action) => Write(db =>
        Exec(db, "UPDATE cas_request_tokens SET used = 1 WHERE token = $t AND client_id = $c AND action = $a AND used = 0 AND expires_at > $now;",
            ("$t", token), ("$c", clientId), ("$a", action), ("$now", _state.NowMillis)) == 1);

    /// <summary>The active account of the device, made when there is none; with a new token pair.</summary>
    public TokenPair LoginDevice(string clientId, string deviceId) => Write(db =>
    {
        var openId = Scalar(db, "SELECT open_id FROM cas_accounts WHERE device_id = $d AND client_id = $c AND state = 'active';",
            ("$d", deviceId), ("$c", clientId)) as string;
        if (openId == null)
        {
            openId = "oid_" + NewToken()[..24];
            Exec(db, "INSERT INTO cas_accounts (open_id, device_id, client_id, state, created) VALUES ($o, $d, $c, 'active', $now);",
                ("$o", openId), ("$d", deviceId), ("$c", clientId), ("$now", _state.NowMillis));
        }
        return Issue(db, openId, clientId, NewToken());
    });

    /// <summary>
    /// Renews a pair from its refresh token: the old access token is retired; the refresh token is replaced when
    /// rotating. The code is 0 with the new pair, 10404 for an unknown, retired or revoked refresh token, 10002
    /// for an account that is no longer registered.
    /// </summary>
    public (int Code, TokenPair? Pair) Refresh(string clientId, string refreshToken) => Write<(int, TokenPair?)>(db =>
    {
        string? oldAccess = null, openId = null;
        using (var cmd = Command(db, """
            SELECT t.access_token, t.open_id, a.state FROM cas_tokens t LEFT JOIN cas_accounts a ON a.open_id = t.open_id
            WHERE t.refresh_token = $r AND t.client_id = $c AND t.state = 'active';
            """, ("$r", refreshToken), ("$c", clientId)))
        using (var reader = cmd.ExecuteReader())
        {
            if (!reader.Read()) return (10404, null);
            oldAccess = reader.GetString(0);
            openId = reader.GetString(1);
            if ((reader.IsDBNull(2) ? null : reader.GetString(2)) != "active") return (10002, null);
        }
        Exec(db, "UPDATE cas_tokens SET state = 'superseded' WHERE access_token = $a;", ("$a", oldAccess));
        return (0, Issue(db, openId, clientId, RotateRefreshTokens ? NewToken() : refreshToken));
    });

    /// <summary>
    /// What the game backend answers for a token: 0 when it is live and belongs to the open id, 10402 when it
    /// expired or was replaced by a refresh, 10404 when unknown, revoked or another account's, 10002 when the
    /// account is no longer registered.
    /// </summary>
    public int CheckAccess(string openId, string accessToken) => Read(db =>
    {
        using var cmd = Command(db, """
            SELECT t.open_id, t.state, t.expires_at, a.state FROM cas_tokens t LEFT JOIN cas_accounts a ON a.open_id = t.open_id
            WHERE t.access_token = $a;
            """, ("$a", accessToken));
        using var reader = cmd.ExecuteReader();
        if (!reader.Read() || reader.GetString(0) != openId) return 10404;
        if ((reader.IsDBNull(3) ? null : reader.GetString(3)) != "active") return 10002;
        var tokenState = reader.GetString(1);
        if (tokenState == "revoked") return 10404;
        if (tokenState == "superseded" || reader.GetInt64(2) <= _state.NowMillis) return 10402;
        return 0;
    });

    /// <summary>Counts a game login of the account; true for its first.</summary>
    public bool CountGameLogin(string openId) => Write(db =>
    {
        Exec(db, "UPDATE cas_accounts SET game_logins = game_logins + 1 WHERE open_id = $o;", ("$o", openId));
        return Scalar(db, "SELECT game_logins FROM cas_accounts WHERE open_id = $o;", ("$o", openId)) is 1L;
    });

    /// <summary>Deletes the account when the access token is its live token: 0, else 10402 (expired) or 10404.</summary>
    public int Destroy(string openId, string accessToken)
    {
        var check = CheckAccess(openId, accessToken);
        if (check != 0) return check;
        Write(db =>
        {
            Exec(db, "UPDATE cas_accounts SET state = 'destroyed' WHERE open_id = $o;", ("$o", openId));
            return Exec(db, "UPDATE cas_tokens SET state = 'revoked' WHERE open_id = $o;", ("$o", openId));
        });
        return 0;
    }

    /// <summary>Sets every pair that has the access token to expired; the number changed.</summary>
    public int ExpireAccessToken(string accessToken) => Write(db =>
        Exec(db, "UPDATE cas_tokens SET expires_at = $now WHERE access_token = $a;", ("$now", _state.NowMillis), ("$a", accessToken)));

    /// <summary>Revokes the pair of an access token (both of its tokens stop working); the number changed.</summary>
    public int RevokeAccessToken(string accessToken) => Write(db =>
        Exec(db, "UPDATE cas_tokens SET state = 'revoked' WHERE access_token = $a;", ("$a", accessToken)));

    /// <summary>Marks the account unregistered; the number changed.</summary>
    public int Unregister(string openId) => Write(db =>
        Exec(db, "UPDATE cas_accounts SET state = 'unregistered' WHERE open_id = $o;", ("$o", openId)));

    /// <summary>The account's state ("active", "unregistered", "destroyed") or none.</summary>
    public string? AccountState(string openId) => Read(db =>
        Scalar(db, "SELECT state FROM cas_accounts WHERE open_id = $o;", ("$o", openId)) as string);

    /// <summary>The open id of the device's active account, or none.</summary>
    public string? FindOpenId(string deviceId) => Read(db =>
        Scalar(db, "SELECT open_id FROM cas_accounts WHERE device_id = $d AND state = 'active';", ("$d", deviceId)) as string);

    /// <summary>How many accounts exist in any state.</summary>
    public long AccountCount() => Read(db => (long)Scalar(db, "SELECT COUNT(*) FROM cas_accounts;")!);

    private TokenPair Issue(SqliteConnection db, string openId, string clientId, string refreshToken)
    {
        var lifetime = (long)AccessTokenLifetime.TotalSeconds;
        var pair = new TokenPair(openId, NewToken(), refreshToken, lifetime);
        Exec(db, "INSERT INTO cas_tokens (access_token, refresh_token, open_id, client_id, expires_at, state) VALUES ($a, $r, $o, $c, $e, 'active');",
            ("$a", pair.AccessToken), ("$r", refreshToken), ("$o", openId), ("$c", clientId), ("$e", _state.NowMillis + lifetime * 1000));
        return pair;
    }

    private T Write<T>(Func<SqliteConnection, T> work)
    {
        lock (_gate)
        {
            using var db = _state.OpenDatabase();
            using var tx = db.BeginTransaction();
            _tx = tx;
            try
            {
                var result = work(db);
                tx.Commit();
                return result;
            }
            finally
            {
                _tx = null;
            }
        }
    }

    private T Read<T>(Func<SqliteConnection, T> work)
    {
        lock (_gate)
        {
            using var db = _state.OpenDatabase();
            return work(db);
        }
    }

    private static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private SqliteCommand Command(SqliteConnection db, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = _tx;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private int Exec(SqliteConnection db, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(db, sql, args);
        return cmd.ExecuteNonQuery();
    }

    private object? Scalar(SqliteConnection db, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(db, sql, args);
        var value = cmd.ExecuteScalar();
        return value is DBNull ? null : value;
    }
}
