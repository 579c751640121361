using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace GameEngine;

/// <summary>
/// The game's key-value store on SQLite. Every write is durable when it returns (WAL journal,
/// synchronous FULL, autocommit); keys and values only ever travel as SQL parameters. The folder is
/// owner-only and the file and its "-wal" and "-shm" files are readable by their owner only; a folder or
/// file of another user, or one that group or others can write, is refused (<see cref="DataFolderException"/>).
/// A file that is not a database or is damaged is moved aside under a dated name (an error names it) and a
/// fresh store starts. A store that another process holds makes a statement fail after <see cref="BusyTimeout"/>
/// (a failed write is logged as an error and raises <see cref="SqliteException"/>). Thread-safe.
/// </summary>
public sealed partial class KeyValueStore : IDisposable
{
    /// <summary>The shared store's file name in <see cref="AppInfo.DataFolder"/>.</summary>
    public const string SharedFileName = "prefs.db";

    /// <summary>How long a statement waits for a lock that another connection holds before it fails.</summary>
    public static readonly TimeSpan BusyTimeout = TimeSpan.FromMilliseconds(100);

    private static readonly string[] Companions = ["-wal", "-shm"];
    private static KeyValueStore? _shared;
    private readonly SqliteConnection _connection;
    private readonly object _gate = new();

    /// <summary>
    /// Opens (or creates) the store at the path, its folder and file owner-only. Raises
    /// <see cref="DataFolderException"/> for a folder or file that is not safe to use, and
    /// <see cref="SqliteException"/> when the file cannot be opened (another process holding it, for one).
    /// </summary>
    public KeyValueStore(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        Path = full;
        var dir = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) PrivateFiles.EnsureFolder(dir);
        // SQLite gives the journal files the mode of the database file: owner-only, all three.
        foreach (var suffix in Companions) PrivateFiles.Restrict(full + suffix);
        PrivateFiles.CreateFile(full);
        // A file that is no database at all goes aside before SQLite opens it: SQLite would rewrite the "-shm"
        // file and drop the "-wal" file beside it on close.
        string? damage = "file is not a database";
        var connection = IsDatabase(full) ? Open(full, out damage) : null;
        if (connection == null)
        {
            MoveAside(full, damage!);
            PrivateFiles.CreateFile(full);
            connection = Open(full, out damage) ?? throw new InvalidOperationException($"A fresh store at {full} cannot be read: {damage}");
        }
        _connection = connection;
    }

    /// <summary>The store's file.</summary>
    public string Path { get; }

    /// <summary>The game's store; opened on first use in <see cref="AppInfo.DataFolder"/> unless set.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static KeyValueStore Shared
    {
        get
        {
            var s = Volatile.Read(ref _shared);
            if (s != null) return s;
            var created = new KeyValueStore(System.IO.Path.Combine(AppInfo.DataFolder, SharedFileName));
            if (Interlocked.CompareExchange(ref _shared, created, null) != null) created.Dispose();
            return _shared!;
        }
        set
        {
            var old = Interlocked.Exchange(ref _shared, value);
            if (!ReferenceEquals(old, value)) old?.Dispose();
        }
    }

    public string GetString(string key, string defaultValue = "") => Get(key) ?? defaultValue;

    public void SetString(string key, string value) => Put(key, value ?? "");

    public int GetInt(string key, int defaultValue = 0) =>
        int.TryParse(Get(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public void SetInt(string key, int value) => Put(key, value.ToString(CultureInfo.InvariantCulture));

    public float GetFloat(string key, float defaultValue = 0f) =>
        float.TryParse(Get(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public void SetFloat(string key, float value) => Put(key, value.ToString("R", CultureInfo.InvariantCulture));

    public bool HasKey(string key) => Get(key) != null;

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Write($"deleting '{key}'", DeleteOne, ("$k", key));
    }

    public void DeleteAll() => Write("deleting every key", "DELETE FROM kv;");

    /// <summary>Every key in the store.</summary>
    public IReadOnlyList<string> Keys()
    {
        lock (_gate)
        {
            RefuseInsideTransaction();
            return Query("SELECT key FROM kv ORDER BY key;");
        }
    }

    private string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            RefuseInsideTransaction();
            return Query(SelectValue, ("$k", key)).FirstOrDefault();
        }
    }

    private void Put(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Write($"writing '{key}'", Upsert, ("$k", key), ("$v", value));
    }

    private const string SelectValue = "SELECT value FROM kv WHERE key = $k;";
    private const string Upsert = "INSERT INTO kv(key, value) VALUES($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
    private const string DeleteOne = "DELETE FROM kv WHERE key = $k;";

    // A write that fails is reported here (the caller gets the exception too): a store that another process
    // holds is told apart, since that is the one failure that goes away by itself.
    private void Write(string what, string sql, params (string Name, object Value)[] args)
    {
        lock (_gate)
        {
            RefuseInsideTransaction();
            try { Exec(sql, args); }
            catch (SqliteException e)
            {
                EngineLog.Error(IsBusy(e)
                    ? $"Key-value store: {what} in {Path} failed: another process holds the store ({Reason(e)})."
                    : $"Key-value store: {what} in {Path} failed: {Reason(e)}.");
                throw;
            }
        }
    }

    private void Exec(string sql, params (string Name, object Value)[] args) => Step(Handle, sql, args, null);

    private List<string> Query(string sql, params (string Name, object Value)[] args)
    {
        var rows = new List<string>();
        Step(Handle, sql, args, rows);
        return rows;
    }

    private sqlite3 Handle => _connection.Handle ?? throw new ObjectDisposedException(nameof(KeyValueStore));

    // Statements run on the native handle: SQLite's own busy handler waits at most BusyTimeout, where the
    // library's command retries a busy statement for whole seconds, on the caller's (the main) thread.
    private static void Step(sqlite3 db, string sql, (string Name, object Value)[] args, List<string>? rows)
    {
        var rc = raw.sqlite3_prepare_v2(db, sql, out var stmt);
        SqliteException.ThrowExceptionForRC(rc, db);
        using (stmt)
        {
            foreach (var (name, value) in args)
            {
                var index = raw.sqlite3_bind_parameter_index(stmt, name);
                rc = value switch
                {
                    null => raw.sqlite3_bind_null(stmt, index),
                    long l => raw.sqlite3_bind_int64(stmt, index, l),
                    int i => raw.sqlite3_bind_int64(stmt, index, i),
                    double d => raw.sqlite3_bind_double(stmt, index, d),
                    _ => raw.sqlite3_bind_text(stmt, index, Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""),
                };
                SqliteException.ThrowExceptionForRC(rc, db);
            }
            while ((rc = raw.sqlite3_step(stmt)) == raw.SQLITE_ROW)
                rows?.Add(raw.sqlite3_column_type(stmt, 0) == raw.SQLITE_NULL ? "" : raw.sqlite3_column_text(stmt, 0).utf8_to_string());
            if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, db);
        }
    }

    private static string Reason(SqliteException e) => e.Message.TrimEnd('.');

    private static bool IsBusy(SqliteException e) => (e.SqliteErrorCode & 0xFF) is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;

    private static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is raw.SQLITE_NOTADB or raw.SQLITE_CORRUPT;

    private static ReadOnlySpan<byte> Header => "SQLite format 3\0"u8;

    // An empty file is a database still to be made; anything else starts with SQLite's header.
    private static bool IsDatabase(string full)
    {
        using var file = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (file.Length == 0) return true;
        Span<byte> start = stackalloc byte[Header.Length];
        return file.ReadAtLeast(start, start.Length, throwOnEndOfStream: false) == start.Length && start.SequenceEqual(Header);
    }

    // Opens and sets up the store; none (with what is wrong) when the file is not a database or is damaged.
    private static SqliteConnection? Open(string full, out string? damage)
    {
        damage = null;
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Pooling = false,
            // For any statement that goes through the library's commands: its busy retries stop after this.
            DefaultTimeout = 1,
        }.ToString());
        try
        {
            connection.Open();
            var db = connection.Handle!;
            SqliteException.ThrowExceptionForRC(raw.sqlite3_busy_timeout(db, (int)BusyTimeout.TotalMilliseconds), db);
            var check = new List<string>();
            Step(db, "PRAGMA quick_check;", [], check);
            if (check is not ["ok"])
            {
                damage = string.Join("; ", check.Take(3));
                connection.Dispose();
                return null;
            }
            Step(db, "PRAGMA journal_mode=WAL;", [], null);
            Step(db, "PRAGMA synchronous=FULL;", [], null);
            Step(db, "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL);", [], null);
            return connection;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            damage = Reason(e);
            connection.Dispose();
            return null;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    // The unreadable file goes aside with its journal files under one dated name ("prefs.damaged-<UTC>.db",
    // "-wal", "-shm"), so nothing of it is lost and the three still belong together.
    private static void MoveAside(string full, string damage)
    {
        var dir = System.IO.Path.GetDirectoryName(full) ?? "";
        var name = System.IO.Path.GetFileNameWithoutExtension(full);
        var extension = System.IO.Path.GetExtension(full);
        var stamp = EngineClock.UtcNow.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target;
        var n = 1;
        do
        {
            target = System.IO.Path.Combine(dir, $"{name}.damaged-{stamp}{(n == 1 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture))}{extension}");
            n++;
        }
        while (File.Exists(target) || Companions.Any(s => File.Exists(target + s)));
        File.Move(full, target);
        foreach (var suffix in Companions)
            if (File.Exists(full + suffix)) File.Move(full + suffix, target + suffix);
        EngineLog.Error($"Key-value store: {full} cannot be read ({damage}); moved it aside to {target} and started a fresh store.");
    }

    public void Dispose()
    {
        lock (_gate) _connection.Dispose();
    }
}
