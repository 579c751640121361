using System.Globalization;
using GameEngine;
using ZorCommon.Pay.Bean;

namespace GlimmerForge.Store;

/// <summary>
/// Credits a delivered order's granted items to the inventory, once per serial id: the mark is kept in
/// the engine's key-value store, so an order offered again (by the shop's listener and by the order
/// checker, or after a restart before it was marked processed) is not credited twice. Main thread.
/// </summary>
public sealed class OrderCredits
{
    /// <summary>Prefix of the store keys that mark credited orders.</summary>
    public const string KeyPrefix = "glimmerforge.credited.";

    private readonly Inventory _inventory;
    private readonly KeyValueStore _store;

    public OrderCredits(Inventory inventory, KeyValueStore store)
    {
        _inventory = inventory;
        _store = store;
    }

    /// <summary>Whether the order with this serial id was credited.</summary>
    public bool IsCredited(string? serialId) => !string.IsNullOrEmpty(serialId) && _store.HasKey(KeyPrefix + serialId);

    /// <summary>
    /// Credits the order's rewards unless its serial id was credited before; answers what was credited
    /// ("+100 Gems, +1 Forge Pass"), or none when nothing was (credited before, no serial id, no rewards).
    /// </summary>
    public string? Credit(PayRep order, string source)
    {
        var serial = order.SerialID;
        if (string.IsNullOrEmpty(serial) || IsCredited(serial)) return null;
        var rewards = order.Rewards?.Where(r => r.Count > 0).ToList() ?? [];
        if (rewards.Count == 0)
        {
            EngineLog.Warning($"Order {Short(serial)} was delivered without items; nothing credited.");
            return null;
        }
        // The items first, then the mark: a crash in between credits again on restart rather than losing paid items.
        foreach (var item in rewards) _inventory.Add(ItemCatalog.Name(item.ID), item.Count, $"{source} {Short(serial)}");
        _store.SetInt(KeyPrefix + serial, 1);
        return string.Join(", ", rewards.Select(r => $"+{r.Count.ToString(CultureInfo.InvariantCulture)} {ItemCatalog.Name(r.ID)}"));
    }

    /// <summary>The serial id as the screens show it: its first eight characters.</summary>
    public static string Short(string? serial) => string.IsNullOrEmpty(serial) ? "\u2014" : serial.Length <= 8 ? serial : serial[..8];
}
