using System.Globalization;
using GameEngine;
using ZorCommon.Pay.Bean;

namespace GlimmerForge.Store;

/// <summary>
/// Credits a delivered order's granted items to the inventory of the player logged in, once per charge: a serial id with the store's order
/// number, since a store may charge twice under one purchase (a missing number counts as the same charge as any of
/// its serial id). A credit is not written
/// by itself: it waits for the next write of the order book, which the game's adapter makes in the same store
/// transaction (<see cref="GamePayAdapter"/>). That write is the one that records the order processed, so the
/// items, the order's credited mark and its processed state land together or not at all, and a crash between
/// them cannot credit an order twice. The mark is kept in the store, so an order offered again (by the shop's
/// listener and by the order checker, or after a restart) is not credited twice either. Main thread.
/// </summary>
public sealed class OrderCredits
{
    /// <summary>
    /// Prefix of the store keys that mark credited orders by serial id alone: a charge without a store order number,
    /// or a credit of an earlier build; either stands for every charge of the serial id.
    /// </summary>
    public const string KeyPrefix = "glimmerforge.credited.";

    /// <summary>Prefix of the store keys that mark one credited charge (serial id and store order number).</summary>
    public const string ChargePrefix = "glimmerforge.credited-charge.";

    /// <summary>Prefix of the store keys that say some charge of the serial id with an order number was credited.</summary>
    public const string AnyChargePrefix = "glimmerforge.credited-charges.";

    private readonly Inventory _inventory;
    private readonly KeyValueStore _store;
    private readonly List<Waiting> _waiting = [];

    public OrderCredits(Inventory inventory, KeyValueStore store)
    {
        _inventory = inventory;
        _store = store;
    }

    /// <summary>Whether the charge (serial id and store order number) was credited, or its credit waits for its write.</summary>
    public bool IsCredited(string? serialId, string? orderId = null) =>
        !string.IsNullOrEmpty(serialId) && (_waiting.Any(w => w.Serial == serialId && SameCharge(w.OrderId, orderId)) || IsMarked(_store.HasKey, serialId, orderId));

    /// <summary>Whether the order's credit waits for its write.</summary>
    public bool IsWaiting(string? serialId) => _waiting.Any(w => w.Serial == serialId);

    /// <summary>Each waiting credit: its order's serial id and its items ("100 Gems, 1 Forge Pass").</summary>
    public IEnumerable<(string Serial, string Items)> WaitingItems() =>
        _waiting.Select(w => (w.Serial, ItemsText(w.Rewards))).ToList();

    /// <summary>How many orders' credits wait for their write.</summary>
    public int WaitingCount => _waiting.Count;

    /// <summary>
    /// Credits the order's rewards unless its charge was credited before; answers what is credited
    /// ("+100 Gems, +1 Forge Pass"), or none when nothing is (credited before, no serial id, no rewards).
    /// The inventory shows the items once they are written with the order book (see the class).
    /// </summary>
    public string? Credit(PayRep order, string source) => Credit(order, source, null);

    /// <summary>
    /// As <see cref="Credit(PayRep, string)"/>, to <paramref name="owner"/>'s inventory: the player who paid, who may
    /// no longer be the one logged in when the delivery answers (none: the player logged in now).
    /// </summary>
    public string? Credit(PayRep order, string source, string? owner)
    {
        var serial = order.SerialID;
        if (string.IsNullOrEmpty(serial) || IsCredited(serial, order.OrderId)) return null;
        var rewards = order.Rewards?.Where(r => r.Count > 0).ToList() ?? [];
        if (rewards.Count == 0)
        {
            EngineLog.Warning($"Order {Short(serial)} was delivered without items; nothing credited.");
            return null;
        }
        _waiting.Add(new Waiting(serial, order.OrderId, owner ?? _inventory.Owner, rewards, source));
        return ItemsText(rewards, "+");
    }

    /// <summary>Items as the screens and log lines name them: "100 Gems, 1 Forge Pass" (with a sign: "+100 Gems, +1 Forge Pass").</summary>
    internal static string ItemsText(IEnumerable<Item> items, string sign = "") =>
        string.Join(", ", items.Select(r => $"{sign}{r.Count.ToString(CultureInfo.InvariantCulture)} {ItemCatalog.Name(r.ID)}"));

    /// <summary>
    /// Writes the waiting credits inside the caller's transaction: each order's items added to the stored counts
    /// and its mark set; an order whose mark is stored already adds nothing. Answers what to run once the
    /// transaction has committed (the inventory then holds the new counts); nothing changes here if it does not.
    /// </summary>
    internal Action Stage(KeyValueStoreTransaction tx)
    {
        var taken = _waiting.ToList();
        var credited = new List<(string Owner, string Item, int Amount, int Count, string Source)>();
        foreach (var w in taken)
        {
            if (IsMarked(tx.HasKey, w.Serial, w.OrderId)) continue;
            foreach (var item in w.Rewards)
            {
                var name = ItemCatalog.Name(item.ID);
                credited.Add((w.Owner, name, item.Count, Inventory.Stage(tx, w.Owner, name, item.Count), $"{w.Source} {Short(w.Serial)}"));
            }
            if (string.IsNullOrEmpty(w.OrderId)) tx.SetInt(KeyPrefix + w.Serial, 1);
            else
            {
                tx.SetInt(ChargeKey(w.Serial, w.OrderId), 1);
                tx.SetInt(AnyChargePrefix + w.Serial, 1);
            }
        }
        return () =>
        {
            _waiting.RemoveAll(taken.Contains);
            foreach (var c in credited) _inventory.Credited(c.Owner, c.Item, c.Amount, c.Count, c.Source);
        };
    }

    // A mark by serial id alone covers every charge; a charge without a number is covered by any charge's mark.
    private static bool IsMarked(Func<string, bool> hasKey, string serial, string? orderId) =>
        hasKey(KeyPrefix + serial) || (string.IsNullOrEmpty(orderId) ? hasKey(AnyChargePrefix + serial) : hasKey(ChargeKey(serial, orderId)));

    // The serial id's length keeps every pair of serial id and order number apart.
    private static string ChargeKey(string serial, string orderId) =>
        ChargePrefix + serial.Length.ToString(CultureInfo.InvariantCulture) + ":" + serial + "/" + orderId;

    private static bool SameCharge(string? a, string? b) => string.IsNullOrEmpty(a) || string.IsNullOrEmpty(b) || a == b;

    /// <summary>The serial id as the screens show it: its first eight characters.</summary>
    public static string Short(string? serial) => string.IsNullOrEmpty(serial) ? "\u2014" : serial.Length <= 8 ? serial : serial[..8];

    private sealed record Waiting(string Serial, string? OrderId, string Owner, List<Item> Rewards, string Source);
}
