using System.Globalization;
using GameEngine;

namespace GlimmerForge;

/// <summary>
/// The player's items and how many of each, kept in the engine's key-value store (one key per
/// item) so they survive a restart. A credit reads the stored count, adds and writes it in one store
/// transaction, so credits of another connection to the same file are never written over; the counts
/// held here follow each committed credit. Shared by every screen that credits or spends items. Main thread only.
/// </summary>
public sealed class Inventory
{
    /// <summary>Prefix of the store keys that hold item counts.</summary>
    public const string KeyPrefix = "glimmerforge.inventory.";

    private readonly KeyValueStore _store;
    private readonly SortedDictionary<string, int> _items = new(StringComparer.Ordinal);

    /// <summary>Reads the items kept in <paramref name="store"/>.</summary>
    public Inventory(KeyValueStore store)
    {
        _store = store;
        foreach (var key in store.Keys())
        {
            if (!key.StartsWith(KeyPrefix, StringComparison.Ordinal)) continue;
            var count = store.GetInt(key);
            if (count > 0) _items[key[KeyPrefix.Length..]] = count;
        }
    }

    /// <summary>Every item held, by name, with its count (none with a count of zero).</summary>
    public IReadOnlyDictionary<string, int> Items => _items;

    /// <summary>The last change: item, amount added, and where it came from; none before the first.</summary>
    public (string Item, int Amount, string Source)? LastChange { get; private set; }

    /// <summary>How many of the item are held.</summary>
    public int Count(string item) => _items.GetValueOrDefault(item);

    /// <summary>
    /// Credits <paramref name="amount"/> of the item (from <paramref name="source"/>, for the screens and
    /// the log) in one store transaction, durable when this returns; answers the new count. Raises for an
    /// empty name or an amount below 1, and when the store refuses the write (nothing is credited then).
    /// </summary>
    public int Add(string item, int amount, string source)
    {
        var count = _store.Transaction(tx => Stage(tx, item, amount));
        Credited(item, amount, count, source);
        return count;
    }

    /// <summary>
    /// Adds to the stored count inside the caller's transaction and answers the new count; the counts held
    /// here change only once the caller reports the commit with <see cref="Credited"/>.
    /// </summary>
    internal static int Stage(KeyValueStoreTransaction tx, string item, int amount)
    {
        ArgumentException.ThrowIfNullOrEmpty(item);
        ArgumentOutOfRangeException.ThrowIfLessThan(amount, 1);
        var count = checked(tx.GetInt(KeyPrefix + item) + amount);
        tx.SetInt(KeyPrefix + item, count);
        return count;
    }

    /// <summary>Takes a committed credit into the counts held here (and the log).</summary>
    internal void Credited(string item, int amount, int count, string source)
    {
        _items[item] = count;
        LastChange = (item, amount, source);
        EngineLog.Info($"Inventory: +{amount.ToString(CultureInfo.InvariantCulture)} {item} from {source} (now {count.ToString(CultureInfo.InvariantCulture)}).");
    }
}
