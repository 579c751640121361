using System.Globalization;
using System.Runtime.Versioning;
using GameEngine;
using Microsoft.Data.Sqlite;
using Microsoft.Win32.SafeHandles;

namespace SampleBackend;

/// <summary>What every endpoint group shares: the options, the clock, the database and the test controls. Thread-safe.</summary>
public sealed class BackendState
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly object _prepareGate = new();
    private volatile bool _prepared;

    internal BackendState(BackendOptions options, string databasePath)
    {
        Options = options;
        DatabasePath = databasePath;
        Controls = new BackendControls(options);
        BodyBudget = new BodyBudget(options.MaxBodyBytesInFlight);
        SmallBodyBudget = new BodyBudget(options.MaxSmallBodyBytesInFlight);
        TakenFrames = new TakenFrames(options.DispatchRememberedFrames);
    }

    public BackendOptions Options { get; }

    /// <summary>The SQLite file of accounts, tokens and grants.</summary>
    public string DatabasePath { get; }

    /// <summary>The test controls: scripted replies, held replies, the journal of requests.</summary>
    public BackendControls Controls { get; }

    /// <summary>The body bytes that the requests being handled hold together.</summary>
    internal BodyBudget BodyBudget { get; }

    /// <summary>The body bytes that the requests to small-body endpoints hold (<see cref="BackendOptions.MaxSmallBodyBytesInFlight"/>).</summary>
    internal BodyBudget SmallBodyBudget { get; }

    /// <summary>The signatures of the dispatch frames taken within their window.</summary>
    internal TakenFrames TakenFrames { get; }

    /// <summary>The server's clock.</summary>
    public TimeProvider Clock => Options.Clock;

    /// <summary>The server's time in Unix milliseconds.</summary>
    public long NowMillis => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Makes sure the database can be used before anything else opens it (once; <see cref="OpenDatabase"/> calls it
    /// too): creates the file readable and writable by its owner only (SQLite gives its "-wal" and "-shm" files the
    /// same modes), tightens an existing file and its companions to that, and opens it once. Raises
    /// <see cref="IOException"/> naming the file when it or a companion is a folder, a symbolic link, not a regular
    /// file or another user's, when its folder is missing, it is not a database or it cannot be opened; a later call
    /// tries again.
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

    private string[] Files => [DatabasePath, DatabasePath + "-wal", DatabasePath + "-shm"];

    private void Prepare()
    {
        try
        {
            if (OperatingSystem.IsWindows()) RequireDatabase();
            else PrepareOwnerOnly();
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

    // No Unix modes to keep: the per-user folders there are the user's own.
    private void RequireDatabase()
    {
        if (Directory.Exists(DatabasePath)) throw new IOException("it is a folder");
        if (!File.Exists(DatabasePath)) return;
        using var handle = File.OpenHandle(DatabasePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        RequireDatabaseHeader(handle);
    }

    // A path given on the command line may lead anywhere: only regular files of our own are opened, and only they
    // are tightened. Every file is judged before any is touched, so a refused one is left as it was.
    [UnsupportedOSPlatform("windows")]
    private void PrepareOwnerOnly()
    {
        foreach (var file in Files) Judge(file, UnixFileStatus.OfEntry(file));
        if (UnixFileStatus.OfEntry(DatabasePath) == null)
        {
            try
            {
                using var created = new FileStream(DatabasePath, new FileStreamOptions
                {
                    Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnly,
                });
            }
            catch (IOException) when (UnixFileStatus.OfEntry(DatabasePath) != null) { } // made by someone else meanwhile: judged below
        }
        // The file holds live tokens and device ids: an existing one with wider modes is tightened, not refused.
        foreach (var file in Files)
        {
            if (Judge(file, UnixFileStatus.OfEntry(file)) == null) continue;
            using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            // Judged again as opened, so that whatever took the path's place meanwhile is refused, not changed.
            var status = Judge(file, UnixFileStatus.Of(handle, file))!.Value;
            if (file == DatabasePath) RequireDatabaseHeader(handle);
            if ((status.Permissions & ~OwnerOnly) != 0) File.SetUnixFileMode(handle, OwnerOnly);
        }
    }

    [UnsupportedOSPlatform("windows")]
    private UnixFileStatus? Judge(string file, UnixFileStatus? status)
    {
        if (status is not { } s) return null;
        var name = file == DatabasePath ? "it" : file;
        if (s.IsLink) throw new IOException($"{name} is a symbolic link");
        if (s.IsDirectory) throw new IOException($"{name} is a folder");
        if (!s.IsRegular) throw new IOException($"{name} is not a regular file");
        if (!s.IsOwn) throw new IOException($"{name} belongs to another user (uid {s.Uid.ToString(CultureInfo.InvariantCulture)})");
        return s;
    }

    // Before its modes are touched: a file of something else is refused as it is.
    private static void RequireDatabaseHeader(SafeFileHandle file)
    {
        if (RandomAccess.GetLength(file) == 0) return; // SQLite makes an empty file a new database
        var header = new byte[16];
        var read = 0;
        while (read < header.Length)
        {
            var n = RandomAccess.Read(file, header.AsSpan(read), read);
            if (n == 0) break;
            read += n;
        }
        if (read < header.Length || !header.AsSpan().SequenceEqual("SQLite format 3\0"u8))
            throw new IOException("it is not a SQLite database");
    }

    /// <summary>
    /// Opens a new connection to the database (WAL, synchronous FULL), preparing the file first when nothing has yet
    /// (see <see cref="PrepareDatabase"/>, whose failures it raises). The caller disposes it; values only ever
    /// travel as SQL parameters.
    /// </summary>
    public SqliteConnection OpenDatabase()
    {
        // Every request opens one: once prepared, no lock on the way.
        if (!_prepared) PrepareDatabase();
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
