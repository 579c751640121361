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
        AddRefreshColumns(db);
        Sweep(db);
    }

    // A database of an earlier version has pairs whose refresh token never ended and was never replaced: they get
    // a life from now, and only the live pair of each keeps its refresh token.
    private void AddRefreshColumns(SqliteConnection db)
    {
        if (Scalar(db, "SELECT COUNT(*) FROM pragma_table_info('cas_tokens') WHERE name = 'refresh_expires_at';") is 1L) return;
        // All or nothing, so that a start cut short leaves the earlier version's table as it was.
        using var tx = db.BeginTransaction();
        _tx = tx;
        try
        {
            Exec(db, """
                ALTER TABLE cas_tokens ADD COLUMN refresh_expires_at INTEGER NOT NULL DEFAULT 0;
                ALTER TABLE cas_tokens ADD COLUMN refresh_state TEXT NOT NULL DEFAULT 'live';
                ALTER TABLE cas_tokens ADD COLUMN parent TEXT;
                CREATE INDEX IF NOT EXISTS cas_tokens_open_id ON cas_tokens (open_id, state);
                CREATE INDEX IF NOT EXISTS cas_tokens_parent ON cas_tokens (parent);
                UPDATE cas_tokens SET refresh_expires_at = $e;
                UPDATE cas_tokens SET refresh_state = 'spent' WHERE state <> 'active';
                """, ("$e", _state.NowMillis + (long)RefreshTokenLifetime.TotalMilliseconds));
            tx.Commit();
        }
        finally
        {
            _tx = null;
        }
    }

    // Request tokens that can no longer be spent, and pairs neither of whose tokens can still be used.
    private void Sweep(SqliteConnection db)
    {
        var now = _state.NowMillis;
        _lastSweep = now;
        Exec(db, """
            DELETE FROM cas_request_tokens WHERE expires_at <= $now OR used = 1;
            DELETE FROM cas_tokens WHERE refresh_expires_at <= $now OR (refresh_state = 'spent' AND (state <> 'active' OR expires_at <= $now));
            """, ("$now", now));
    }

    // Called in every step that adds a token, so that the tables stay as small as the tokens still usable.
    private void SweepNowAndThen(SqliteConnection db)
    {
        if (_state.NowMillis - _lastSweep >= SweepInterval.TotalMilliseconds) Sweep(db);
    }

    /// <summary>The store of a backend, made on first use.</summary>
    public static CasStore For(BackendState state) => Stores.GetValue(state, s => new CasStore(s));

    /// <summary>The CAS test controls of this backend.</summary>
    public CasControls Controls { get; }

    /// <summary>How often, at most, the tokens that can no longer be used are deleted.</summary>
    private static readonly TimeSpan SweepInterval = TimeSpan.FromMinutes(1);

    private long _lastSweep;

    /// <summary>Lifetime of new refresh tokens.</summary>
    private TimeSpan RefreshTokenLifetime => _state.Options.RefreshTokenLifetime;

    /// <summary>Lifetime of new access tokens.</summary>
    public TimeSpan AccessTokenLifetime { get; set; } = TimeSpan.FromHours(2);

    /// <summary>Lifetime of request tokens.</summary>
    public TimeSpan RequestTokenLifetime { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>A new request token for the client and action.</summary>
    public string IssueRequestToken(string clientId, string action)
    {
        var token = NewToken();
        Write(db =>
        {
            SweepNowAndThen(db);
            return Exec(db, "INSERT INTO cas_request_tokens (token, client_id, action, expires_at, used) VALUES ($t, $c, $a, $e, 0);",
                ("$t", token), ("$c", clientId), ("$a", action), ("$e", _state.NowMillis + (long)RequestTokenLifetime.TotalMilliseconds));
        });
        return token;
    }

    /// <summary>Spends (deletes) a request token: true only once, before it expires, for the client and action it was issued for.</summary>
    public bool SpendRequestToken(string token, string clientId, string action) => Write(db =>
        Exec(db, "DELETE FROM cas_request_tokens WHERE token = $t AND client_id = $c AND action = $a AND used = 0 AND expires_at > $now;",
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
        return Issue(db, openId, clientId, null);
    });

    /// <summary>
    /// Renews a pair from its refresh token, which is replaced: the old access token is retired at once, the old
    /// refresh token only when the new one is first used, so that a client whose reply was lost can refresh again
    /// with the token it still holds (that retires the pair it never received). The code is 0 with the new pair,
    /// 10404 for an unknown, expired, retired or revoked refresh token, 10002 for an account that is no longer
    /// registered.
    /// </summary>
    public (int Code, TokenPair? Pair) Refresh(string clientId, string refreshToken) => Write<(int, TokenPair?)>(db =>
    {
        string? oldAccess = null, openId = null, parent = null;
        using (var cmd = Command(db, """
            SELECT t.access_token, t.open_id, a.state, t.parent FROM cas_tokens t LEFT JOIN cas_accounts a ON a.open_id = t.open_id
            WHERE t.refresh_token = $r AND t.client_id = $c AND t.state <> 'revoked' AND t.refresh_state = 'live' AND t.refresh_expires_at > $now;
            """, ("$r", refreshToken), ("$c", clientId), ("$now", _state.NowMillis)))
        using (var reader = cmd.ExecuteReader())
        {
            if (!reader.Read()) return (10404, null);
            oldAccess = reader.GetString(0);
            openId = reader.GetString(1);
            if ((reader.IsDBNull(2) ? null : reader.GetString(2)) != "active") return (10002, null);
            parent = reader.IsDBNull(3) ? null : reader.GetString(3);
        }
        Exec(db, "UPDATE cas_tokens SET state = 'superseded' WHERE access_token = $a AND state = 'active';", ("$a", oldAccess));
        Exec(db, "UPDATE cas_tokens SET state = 'revoked', refresh_state = 'spent' WHERE parent = $a;", ("$a", oldAccess));
        if (parent != null) Exec(db, "UPDATE cas_tokens SET refresh_state = 'spent' WHERE access_token = $p;", ("$p", parent));
        return (0, Issue(db, openId, clientId, oldAccess));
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

    /// <summary>
    /// A new pair of the account, renewed from the pair <paramref name="parent"/> or none; beyond the live pairs a
    /// device may hold, the oldest are retired with both their tokens (and the refresh token they were renewed from).
    /// </summary>
    private TokenPair Issue(SqliteConnection db, string openId, string clientId, string? parent)
    {
        SweepNowAndThen(db);
        var now = _state.NowMillis;
        var lifetime = (long)AccessTokenLifetime.TotalSeconds;
        var pair = new TokenPair(openId, NewToken(), NewToken(), lifetime);
        Exec(db, """
            INSERT INTO cas_tokens (access_token, refresh_token, open_id, client_id, expires_at, state, refresh_expires_at, refresh_state, parent)
            VALUES ($a, $r, $o, $c, $e, 'active', $re, 'live', $p);
            """,
            ("$a", pair.AccessToken), ("$r", pair.RefreshToken), ("$o", openId), ("$c", clientId), ("$e", now + lifetime * 1000),
            ("$re", now + (long)RefreshTokenLifetime.TotalMilliseconds), ("$p", parent));
        var retired = new List<(string Access, string? Parent)>();
        using (var cmd = Command(db, "SELECT access_token, parent FROM cas_tokens WHERE open_id = $o AND state = 'active' ORDER BY rowid DESC LIMIT -1 OFFSET $keep;",
            ("$o", openId), ("$keep", Math.Max(1, _state.Options.MaxTokenPairsPerDevice))))
        using (var reader = cmd.ExecuteReader())
        {
            while (reader.Read()) retired.Add((reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1)));
        }
        foreach (var (access, from) in retired)
        {
            Exec(db, "UPDATE cas_tokens SET state = 'revoked', refresh_state = 'spent' WHERE access_token = $a;", ("$a", access));
            if (from != null) Exec(db, "UPDATE cas_tokens SET refresh_state = 'spent' WHERE access_token = $p;", ("$p", from));
        }
        return pair;
    }

    /// <summary>How many request tokens are kept, spent and expired ones not yet deleted included.</summary>
    public long RequestTokenCount() => Read(db => (long)Scalar(db, "SELECT COUNT(*) FROM cas_request_tokens;")!);

    /// <summary>How many token pairs are kept, of which how many are live (their access token not retired).</summary>
    public (long Kept, long Live) TokenPairCount() => Read(db =>
        ((long)Scalar(db, "SELECT COUNT(*) FROM cas_tokens;")!, (long)Scalar(db, "SELECT COUNT(*) FROM cas_tokens WHERE state = 'active';")!));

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
