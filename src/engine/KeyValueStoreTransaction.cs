using System.Globalization;
using Microsoft.Data.Sqlite;

namespace GameEngine;

/// <summary>
/// The reads and writes of one <see cref="KeyValueStore.Transaction{T}"/>: reads see the transaction's own
/// writes; nothing is visible to other connections before the commit. Valid only inside the body it was
/// given to, on that thread; afterwards every call raises <see cref="ObjectDisposedException"/>.
/// </summary>
public sealed class KeyValueStoreTransaction
{
    private readonly SqliteConnection _connection;
    private readonly SqliteTransaction _transaction;
    private bool _closed;

    internal KeyValueStoreTransaction(SqliteConnection connection, SqliteTransaction transaction)
    {
        _connection = connection;
        _transaction = transaction;
    }

    /// <summary>The text under the key, or <paramref name="defaultValue"/> when there is none.</summary>
    public string GetString(string key, string defaultValue = "") => Get(key) ?? defaultValue;

    /// <summary>The whole number under the key, or <paramref name="defaultValue"/> when there is none or it is no number.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        int.TryParse(Get(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    /// <summary>Whether the key holds a value.</summary>
    public bool HasKey(string key) => Get(key) != null;

    /// <summary>Sets the text under the key (none is kept as the empty text).</summary>
    public void SetString(string key, string value) => Put(key, value ?? "");

    /// <summary>Sets the whole number under the key.</summary>
    public void SetInt(string key, int value) => Put(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Removes the key and its value, if any.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        using var cmd = Command("DELETE FROM kv WHERE key = $k;");
        cmd.Parameters.AddWithValue("$k", key);
        cmd.ExecuteNonQuery();
    }

    internal void Close() => _closed = true;

    private string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        using var cmd = Command("SELECT value FROM kv WHERE key = $k;");
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() as string;
    }

    private void Put(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        using var cmd = Command("INSERT INTO kv(key, value) VALUES($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;");
        cmd.Parameters.AddWithValue("$k", key);
        cmd.Parameters.AddWithValue("$v", value);
        cmd.ExecuteNonQuery();
    }

    private SqliteCommand Command(string sql)
    {
        ObjectDisposedException.ThrowIf(_closed, this);
        var cmd = _connection.CreateCommand();
        cmd.Transaction = _transaction;
        cmd.CommandText = sql;
        return cmd;
    }
}
