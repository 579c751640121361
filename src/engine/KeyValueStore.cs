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
/// fresh store starts. A store that cannot be written when it opens (a read-only folder, a full disk) is opened
/// read-only (an error says so): it reads what it holds and refuses every write. A store that another process
/// holds makes a statement fail after <see cref="BusyTimeout"/> (a failed write is logged as an error and raises
/// <see cref="SqliteException"/>). Thread-safe.
/// </summary>
public sealed partial class KeyValueStore : IDisposable
{
    /// <summary>The shared store's file name in <see cref="AppInfo.DataFolder"/>.</summary>
    public const string SharedFileName = "prefs.db";

    /// <summary>How long a statement waits for a lock that another connection holds before it fails.</summary>
    public static readonly TimeSpan BusyTimeout = TimeSpan.FromMilliseconds(100);

    private static KeyValueStore? _shared;
    private readonly SqliteConnection _connection;
    private readonly object _gate = new();

    /// <summary>
    /// Opens (or creates) the store at the path, its folder and file owner-only; read-only when the file reads
    /// but takes no writes now. Raises <see cref="DataFolderException"/> for a folder or file that is not safe to
    /// use, and for one that can be neither written nor read (no store yet in a folder that takes no writes, a
    /// file that cannot be read, a path too long for SQLite, a file that another process holds), with a one-line
    /// message.
    /// </summary>
    public KeyValueStore(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        // Opened under the folder's real path: a link on the way that is re-pointed later changes nothing.
        var dir = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) full = System.IO.Path.Join(PrivateFiles.EnsureFolder(dir), System.IO.Path.GetFileName(full));
        Path = full;
        DatabaseFiles.RequireOpenablePath(full, "store");
        try
        {
            _connection = OpenOrStartAfresh(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(full, $"The store {full} cannot be opened or made: {PrivateFiles.Describe(e, full)}.", e);
        }
        // Held for good (another process in exclusive locking mode, or one that keeps a write open): waiting
        // longer would not help.
        catch (SqliteException e) when (IsBusy(e))
        {
            throw new DataFolderException(full, $"The store {full} is held by another program ({Reason(e)}); close the program that has it open (another game, an SQLite tool), then start again.", e);
        }
    }

    private static SqliteConnection OpenOrStartAfresh(string full)
    {
        // SQLite gives the journal files the mode of the database file: owner-only, all three.
        foreach (var suffix in DatabaseFiles.Companions) PrivateFiles.Restrict(full + suffix);
        PrivateFiles.CreateFile(full);
        // A file that is no database at all goes aside before SQLite opens it: SQLite would rewrite the "-shm"
        // file and drop the "-wal" file beside it on close.
        string? damage = "file is not a database";
        var connection = DatabaseFiles.HasDatabaseHeader(full) ? Open(full, out damage) : null;
        if (connection != null) return connection;
        var target = DatabaseFiles.MoveAside(full);
        EngineLog.Error($"Key-value store: {full} cannot be read ({damage}); moved it aside to {target} and started a fresh store.");
        PrivateFiles.CreateFile(full);
        return Open(full, out damage) ?? throw new InvalidOperationException($"A fresh store at {full} cannot be read: {damage}");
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

    private static bool IsBusy(SqliteException e) => DatabaseFiles.IsHeld(e);

    private enum Access
    {
        // Read and write; the file is made a WAL database with the store's table.
        Write,
        // Read-only: reads the "-wal" file too, but needs the "-shm" file there or made.
        Read,
        // Read-only as an unchanging file: needs no "-shm" file, and sees nothing of a "-wal" file.
        Frozen,
    }

    // Opens and sets up the store; none (with what is wrong) when the file is not a database or is damaged. A file
    // that cannot be written now (a read-only folder or file system, a full disk) is opened read-only instead, so
    // that the game still reads its data and every write is refused; a held file is left to raise.
    private static SqliteConnection? Open(string full, out string? damage)
    {
        SqliteException unwritable;
        try
        {
            var writable = Open(full, Access.Write, out damage);
            // SQLite opens a file that it may not write read-only by itself: it still reads, and every write fails.
            if (writable != null && raw.sqlite3_db_readonly(writable.Handle!, "main") == 1) OpenedReadOnly(full, "the file or its file system is read-only");
            return writable;
        }
        catch (SqliteException e) when (!IsBusy(e)) { unwritable = e; }

        SqliteConnection? connection;
        try
        {
            try { connection = Open(full, Access.Read, out damage); }
            // Without a "-shm" file that it can make or use, SQLite reads a WAL database only as an unchanging file;
            // that holds everything when nothing waits in the "-wal" file (a clean exit leaves none).
            catch (SqliteException e) when (!IsBusy(e) && !HasWalContent(full)) { connection = Open(full, Access.Frozen, out damage); }
        }
        catch (SqliteException e) when (!IsBusy(e))
        {
            throw new DataFolderException(full, $"The store {full} cannot be written ({Reason(unwritable)}) nor read ({Reason(e)}); free some disk space or make the data folder writable.", e);
        }
        if (connection == null) return null;
        if (!HasTable(connection.Handle!))
        {
            connection.Dispose();
            throw new DataFolderException(full, $"The store {full} cannot be written ({Reason(unwritable)}) and holds no data yet; free some disk space or make the data folder writable.", unwritable);
        }
        OpenedReadOnly(full, Reason(unwritable));
        return connection;
    }

    private static void OpenedReadOnly(string full, string why) =>
        EngineLog.Error($"Key-value store: {full} takes no writes ({why}); it is open read-only for this run, and every write fails.");

    private static SqliteConnection? Open(string full, Access access, out string? damage)
    {
        damage = null;
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = access == Access.Frozen ? FileUri(full) + "?immutable=1" : full,
            Mode = access == Access.Write ? SqliteOpenMode.ReadWriteCreate : SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            var db = connection.Handle!;
            SqliteException.ThrowExceptionForRC(raw.sqlite3_busy_timeout(db, (int)BusyTimeout.TotalMilliseconds), db);
            damage = DatabaseFiles.QuickCheck(db);
            if (damage != null)
            {
                connection.Dispose();
                return null;
            }
            if (access == Access.Write)
            {
                Step(db, "PRAGMA journal_mode=WAL;", [], null);
                Step(db, "PRAGMA synchronous=FULL;", [], null);
                Step(db, "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL);", [], null);
            }
            return connection;
        }
        catch (SqliteException e) when (DatabaseFiles.IsDamage(e))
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

    private static bool HasWalContent(string full)
    {
        var wal = new FileInfo(full + "-wal");
        return wal.Exists && wal.Length > 0;
    }

    private static bool HasTable(sqlite3 db)
    {
        var rows = new List<string>();
        Step(db, "SELECT name FROM sqlite_master WHERE type = 'table' AND name = 'kv';", [], rows);
        return rows.Count == 1;
    }

    // SQLite's URI form of the path: every byte but the plain ones escaped, so that no '?', '#' or '%' in a folder
    // name is read as part of the URI.
    private static string FileUri(string full)
    {
        var path = full.Replace('\\', '/');
        var uri = new System.Text.StringBuilder("file:");
        if (!path.StartsWith('/')) uri.Append('/'); // a drive letter
        uri.Append("//");
        foreach (var b in System.Text.Encoding.UTF8.GetBytes(path))
        {
            var c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '/' or '-' or '_' or '.' or '~' or ':') uri.Append(c);
            else uri.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return uri.ToString();
    }

    public void Dispose()
    {
        lock (_gate) _connection.Dispose();
    }
}
