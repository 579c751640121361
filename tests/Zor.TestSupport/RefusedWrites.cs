using Microsoft.Data.Sqlite;

namespace Zor.TestSupport;

/// <summary>
/// Makes a key-value store's file refuse writes, as a full disk or a read-only folder would, through a
/// connection of its own: triggers that abort every insert, update and delete of the store's table (only of
/// the keys that match <c>keyPattern</c>, an SQL LIKE pattern, when one is given). Unlike file modes this
/// holds for root as well. The store must have been opened once (its table exists). Dispose to take writes again.
/// </summary>
public sealed class RefusedWrites : IDisposable
{
    /// <summary>The text of every refusal.</summary>
    public const string Reason = "no space left for the test";

    private static readonly string[] Events = ["INSERT", "UPDATE", "DELETE"];
    private readonly string _path;
    private bool _disposed;

    public RefusedWrites(string path, string keyPattern = "%")
    {
        _path = path;
        var sql = string.Concat(Events.Select(e =>
        {
            var row = e == "DELETE" ? "OLD" : "NEW";
            return $"CREATE TRIGGER refuse_{e.ToLowerInvariant()} BEFORE {e} ON kv WHEN {row}.key LIKE $pattern BEGIN SELECT RAISE(ABORT, '{Reason}'); END;";
        }));
        // Parameters do not bind inside a trigger's body, so the pattern goes in as an SQL literal.
        Exec(sql.Replace("$pattern", "'" + keyPattern.Replace("'", "''") + "'", StringComparison.Ordinal));
    }

    /// <summary>Takes writes again.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Exec(string.Concat(Events.Select(e => $"DROP TRIGGER IF EXISTS refuse_{e.ToLowerInvariant()};")));
    }

    private void Exec(string sql)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _path, Pooling = false }.ToString());
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
