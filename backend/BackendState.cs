using Microsoft.Data.Sqlite;

namespace SampleBackend;

/// <summary>What every endpoint group shares: the options, the clock, the database and the test controls. Thread-safe.</summary>
public sealed class BackendState
{
    private readonly object _prepareGate = new();
    private bool _prepared;

    internal BackendState(BackendOptions options, string databasePath)
    {
        Options = options;
        DatabasePath = databasePath;
        Controls = new BackendControls(options);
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
    /// Makes sure the database can be used before anything else opens it (once; <see cref="OpenDatabase"/> calls it
    /// too): creates the file readable and writable by its owner only (SQLite gives its "-wal" and "-shm" files the
    /// same modes), tightens an existing file and its companions to that, and opens it once. Raises
    /// <see cref="IOException"/> naming the file when it is a folder, its folder is missing, it is not a database or
    /// it cannot be opened; a later call tries again.
    /// </summary>
    internal void PrepareDatabase()
    {
        lock (_prepareGate)
        {
            if (_prepared) return;
            Prepare();
            _prepared = true;
        }
    }

    private void Prepare()
    {
        try
        {
            if (Directory.Exists(DatabasePath)) throw new IOException("it is a folder");
            RequireDatabaseHeader();
            if (!OperatingSystem.IsWindows())
            {
                const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                if (!File.Exists(DatabasePath))
                {
                    try
                    {
                        using var created = new FileStream(DatabasePath, new FileStreamOptions
                        {
                            Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = ownerOnly,
                        });
                    }
                    catch (IOException) when (File.Exists(DatabasePath)) { } // made by someone else meanwhile: tightened below
                }
                // The file holds live tokens and device ids: an existing one with wider modes is tightened, not refused.
                foreach (var suffix in new[] { "", "-wal", "-shm" })
                {
                    var file = DatabasePath + suffix;
                    if (File.Exists(file) && (File.GetUnixFileMode(file) & ~ownerOnly) != 0) File.SetUnixFileMode(file, ownerOnly);
                }
            }
            using var db = Connect();
            using var check = db.CreateCommand();
            check.CommandText = "SELECT COUNT(*) FROM sqlite_master;";
            check.ExecuteScalar();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            throw new IOException($"The database {DatabasePath} cannot be opened: {e.Message}", e);
        }
    }

    // Before its modes are touched: a file of something else is refused as it is.
    private void RequireDatabaseHeader()
    {
        if (!File.Exists(DatabasePath)) return;
        using var file = new FileStream(DatabasePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (file.Length == 0) return; // SQLite makes an empty file a new database
        var header = new byte[16];
        if (file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length || !header.AsSpan().SequenceEqual("SQLite format 3\0"u8))
            throw new IOException("it is not a SQLite database");
    }

    /// <summary>
    /// Opens a new connection to the database (WAL, synchronous FULL), preparing the file first when nothing has yet
    /// (see <see cref="PrepareDatabase"/>, whose failures it raises). The caller disposes it; values only ever
    /// travel as SQL parameters.
    /// </summary>
    public SqliteConnection OpenDatabase()
    {
        PrepareDatabase();
        return Connect();
    }

    private SqliteConnection Connect()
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
