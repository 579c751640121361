using System.Globalization;

namespace GameEngine;

/// <summary>
/// The reads and writes of one <see cref="KeyValueStore.Transaction{T}"/>: reads see the transaction's own
/// writes; nothing is visible to other connections before the commit. Valid only inside the body it was
/// given to, on that thread; afterwards every call raises <see cref="ObjectDisposedException"/>.
/// </summary>
public sealed class KeyValueStoreTransaction
{
    private readonly KeyValueStore _store;
    private bool _closed;

    internal KeyValueStoreTransaction(KeyValueStore store) => _store = store;

    /// <summary>The text under the key, or <paramref name="defaultValue"/> when there is none.</summary>
    public string GetString(string key, string defaultValue = "") => Get(key) ?? defaultValue;

    /// <summary>The whole number under the key, or <paramref name="defaultValue"/> when there is none or it is no number.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        int.TryParse(Get(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    /// <summary>Whether the key holds a value.</summary>
    public bool HasKey(string key) => Get(key) != null;

    /// <summary>Sets the text under the key (none is kept as the empty text).</summary>
    public void SetString(string key, string value)
    {
        Open(key);
        _store.TransactionPut(key, value ?? "");
    }

    /// <summary>Sets the whole number under the key.</summary>
    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Removes the key and its value, if any.</summary>
    public void DeleteKey(string key)
    {
        Open(key);
        _store.TransactionDelete(key);
    }

    internal void Close() => _closed = true;

    private string? Get(string key)
    {
        Open(key);
        return _store.TransactionGet(key);
    }

    private void Open(string key)
    {
        ObjectDisposedException.ThrowIf(_closed, this);
        ArgumentNullException.ThrowIfNull(key);
    }
}
