using System.Globalization;
using GameEngine;

namespace GlimmerForge;

/// <summary>
/// The player's items and how many of each, kept in the engine's key-value store (one key per
/// item, durable when <see cref="Add"/> returns) so they survive a restart. Shared by every screen
/// that credits or spends items. Main thread only.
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
    /// the log) and stores the new count; answers it. Raises for an empty name or an amount below 1.
    /// </summary>
    public int Add(string item, int amount, string source)
    {
        ArgumentException.ThrowIfNullOrEmpty(item);
        ArgumentOutOfRangeException.ThrowIfLessThan(amount, 1);
        var count = checked(Count(item) + amount);
        _store.SetInt(KeyPrefix + item, count);
        _items[item] = count;
        LastChange = (item, amount, source);
        EngineLog.Info($"Inventory: +{amount.ToString(CultureInfo.InvariantCulture)} {item} from {source} (now {count.ToString(CultureInfo.InvariantCulture)}).");
        return count;
    }
}
