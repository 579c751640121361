using System.Globalization;
using Microsoft.Data.Sqlite;

namespace GameEngine;

/// <summary>
/// The game's key-value store on SQLite. Every write is durable when it returns (WAL journal,
/// synchronous FULL, autocommit); keys and values only ever travel as SQL parameters; the file is
/// created readable by its owner only. Thread-safe.
/// </summary>
public sealed partial class KeyValueStore : IDisposable
{
    private static KeyValueStore? _shared;
    private readonly SqliteConnection _connection;
    private readonly object _gate = new();

    /// <summary>Opens (or creates) the store at the path.</summary>
    public KeyValueStore(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        Path = full;
        var dir = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (!File.Exists(full))
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            try { using var _ = new FileStream(full, options); }
            catch (IOException) when (File.Exists(full)) { /* created meanwhile */ }
        }
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = full, Pooling = false }.ToString());
        _connection.Open();
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=FULL;");
        Exec("CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL);");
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
            var created = new KeyValueStore(System.IO.Path.Combine(AppInfo.DataFolder, "prefs.db"));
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
        lock (_gate) Exec("DELETE FROM kv WHERE key = $k;", ("$k", key));
    }

    public void DeleteAll()
    {
        lock (_gate) Exec("DELETE FROM kv;");
    }

    /// <summary>Every key in the store.</summary>
    public IReadOnlyList<string> Keys()
    {
        lock (_gate)
        {
            using var cmd = _connection.CreateCommand();
            cmd.CommandText = "SELECT key FROM kv ORDER BY key;";
            using var r = cmd.ExecuteReader();
            var list = new List<string>();
            while (r.Read()) list.Add(r.GetString(0));
            return list;
        }
    }

    private string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            using var cmd = _connection.CreateCommand();
            cmd.CommandText = "SELECT value FROM kv WHERE key = $k;";
            cmd.Parameters.AddWithValue("$k", key);
            return cmd.ExecuteScalar() as string;
        }
    }

    private void Put(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) Exec("INSERT INTO kv(key, value) VALUES($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;", ("$k", key), ("$v", value));
    }

    private void Exec(string sql, params (string Name, object Value)[] args)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        lock (_gate) _connection.Dispose();
    }
}
