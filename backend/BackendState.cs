using Microsoft.Data.Sqlite;

namespace SampleBackend;

/// <summary>What every endpoint group shares: the options, the clock, the database and the test controls. Thread-safe.</summary>
public sealed class BackendState
{
    internal BackendState(BackendOptions options, string databasePath)
    {
        Options = options;
        DatabasePath = databasePath;
        Controls = new BackendControls();
    }

    public BackendOptions Options { get; }

    /// <summary>The SQLite file of accounts, tokens and grants.</summary>
    public string DatabasePath { get; }

    /// <summary>The test controls: scripted replies, held replies, the journal of requests.</summary>
    public BackendControls Controls { get; }

    /// <summary>The server's clock.</summary>
    public TimeProvider Clock => Options.Clock;

    /// <summary>The server's time in Unix milliseconds.</summary>
    public long NowMillis => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Opens a new connection to the database (WAL, synchronous FULL). The caller disposes it;
    /// values only ever travel as SQL parameters.
    /// </summary>
    public SqliteConnection OpenDatabase()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Pooling = false,
        }.ToString());
        connection.Open();
        using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA busy_timeout=5000;";
        pragma.ExecuteNonQuery();
        return connection;
    }
}
