using System.Globalization;
using GameEngine;

namespace GlimmerForge;

/// <summary>
/// The items of the player logged in now and how many of each, kept in the engine's key-value store (one key per
/// item and player) so they survive a restart. Each player has their own: another player logging in on the device,
/// after a deletion or not, sees only theirs. Items credited while nobody is logged in, and the items an earlier
/// build kept for the whole device, are the device's (<see cref="KeyPrefix"/>); a returning player takes them over
/// (<see cref="AdoptDeviceItems"/>), a new player does not. A credit reads the stored count, adds and writes it in one
/// store transaction, so credits of another connection to the same file are never written over; the counts held here
/// follow each committed credit. Shared by every screen that credits or spends items. Main thread only.
/// </summary>
public sealed class Inventory
{
    /// <summary>Prefix of the store keys that hold the device's item counts (nobody logged in).</summary>
    public const string KeyPrefix = "glimmerforge.inventory.";

    /// <summary>Prefix of the store keys that hold a player's item counts.</summary>
    public const string PlayerPrefix = "glimmerforge.items.";

    private readonly KeyValueStore _store;
    private readonly Func<string?> _owner;
    private readonly SortedDictionary<string, int> _items = new(StringComparer.Ordinal);
    private string? _loadedFor;

    /// <summary>The device's items kept in <paramref name="store"/> (nobody logged in).</summary>
    public Inventory(KeyValueStore store) : this(store, () => "") { }

    /// <summary>The items kept in <paramref name="store"/> of the player whose open id <paramref name="owner"/> answers (empty: nobody).</summary>
    public Inventory(KeyValueStore store, Func<string?> owner)
    {
        _store = store;
        _owner = owner;
        Follow();
    }

    /// <summary>The open id whose items these are now; empty while nobody is logged in.</summary>
    public string Owner => _owner() ?? "";

    /// <summary>Every item held, by name, with its count (none with a count of zero).</summary>
    public IReadOnlyDictionary<string, int> Items
    {
        get
        {
            Follow();
            return _items;
        }
    }

    /// <summary>The last change of the present owner's items: item, amount added, and where it came from; none before the first.</summary>
    public (string Item, int Amount, string Source)? LastChange { get; private set; }

    /// <summary>How many of the item are held.</summary>
    public int Count(string item)
    {
        Follow();
        return _items.GetValueOrDefault(item);
    }

    /// <summary>The store key of the item's count for the player (empty: the device's).</summary>
    public static string Key(string? owner, string item) => OwnerPrefix(owner) + item;

    /// <summary>
    /// Credits <paramref name="amount"/> of the item to the player logged in now (from <paramref name="source"/>, for
    /// the screens and the log) in one store transaction, durable when this returns; answers the new count. Raises for
    /// an empty name or an amount below 1, and when the store refuses the write (nothing is credited then).
    /// </summary>
    public int Add(string item, int amount, string source)
    {
        var owner = Follow();
        var count = _store.Transaction(tx => Stage(tx, owner, item, amount));
        Credited(owner, item, amount, count, source);
        return count;
    }

    /// <summary>
    /// Adds to the player's stored count inside the caller's transaction and answers the new count; the counts held
    /// here change only once the caller reports the commit with <see cref="Credited"/>.
    /// </summary>
    internal static int Stage(KeyValueStoreTransaction tx, string? owner, string item, int amount)
    {
        ArgumentException.ThrowIfNullOrEmpty(item);
        ArgumentOutOfRangeException.ThrowIfLessThan(amount, 1);
        var key = Key(owner, item);
        var count = checked(tx.GetInt(key) + amount);
        tx.SetInt(key, count);
        return count;
    }

    /// <summary>Takes a committed credit of the player's into the counts held here (when they are that player's) and the log.</summary>
    internal void Credited(string? owner, string item, int amount, int count, string source)
    {
        EngineLog.Info($"Inventory: +{amount.ToString(CultureInfo.InvariantCulture)} {item} from {source} (now {count.ToString(CultureInfo.InvariantCulture)}).");
        if (Follow() != (owner ?? "")) return;
        _items[item] = count;
        LastChange = (item, amount, source);
    }

    /// <summary>
    /// A returning player takes over the device's items (credited while nobody was logged in, or kept by an earlier
    /// build for the whole device): added to theirs and removed from the device's in one store transaction. A store
    /// that refuses the write leaves them with the device, to be taken at the next login (logged as a warning).
    /// </summary>
    public void AdoptDeviceItems(string? owner)
    {
        if (string.IsNullOrEmpty(owner)) return;
        try
        {
            var keys = _store.Keys().Where(k => k.StartsWith(KeyPrefix, StringComparison.Ordinal) && k.Length > KeyPrefix.Length).ToList();
            if (keys.Count == 0) return;
            _store.Transaction(tx =>
            {
                foreach (var key in keys)
                {
                    var count = tx.GetInt(key);
                    if (count > 0) Stage(tx, owner, key[KeyPrefix.Length..], count);
                    tx.DeleteKey(key);
                }
            });
        }
        catch (Exception e)
        {
            // Called from the login's answer: nothing here may fail the login.
            EngineLog.Warning($"Inventory: the device's items could not be passed to the player ({e.Message.TrimEnd().TrimEnd('.')}); they wait for the next login.");
            return;
        }
        EngineLog.Info("Inventory: the device's items went to the player who logged in.");
        _loadedFor = null;
        Follow();
    }

    // The counts held here are the present owner's: read again whenever the owner has changed.
    private string Follow()
    {
        var owner = Owner;
        if (owner == _loadedFor) return owner;
        _items.Clear();
        LastChange = null;
        var prefix = OwnerPrefix(owner);
        foreach (var key in _store.Keys())
        {
            if (!key.StartsWith(prefix, StringComparison.Ordinal) || key.Length == prefix.Length) continue;
            var count = _store.GetInt(key);
            if (count > 0) _items[key[prefix.Length..]] = count;
        }
        _loadedFor = owner;
        return owner;
    }

    // The open id's length keeps every pair of player and item apart.
    private static string OwnerPrefix(string? owner) =>
        string.IsNullOrEmpty(owner) ? KeyPrefix : PlayerPrefix + owner.Length.ToString(CultureInfo.InvariantCulture) + ":" + owner + ".";
}
