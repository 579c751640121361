using GameEngine;
using Newtonsoft.Json;
using ZorCommon.Pay;
using ZorCommon.Pay.Bean;

namespace GlimmerForge.Store;

/// <summary>
/// The logged-in player's part of the order book as Payments last handed it to the game's adapter (stored, or kept there while the store
/// refuses writes), read again after each change (<see cref="Reload"/>), with the states each order was seen in since the game started, so an order's
/// way through the states stays visible. An order whose scrambled fields cannot be read is shown as
/// unreadable, the others still are. Main thread.
/// </summary>
public sealed class OrderBook
{
    private readonly IPayAdapter _adapter;
    private readonly Func<string?> _owner;
    private readonly Dictionary<string, List<PayOrderState>> _history = new(StringComparer.Ordinal);
    private List<OrderRow> _orders = [];
    private (List<OrderRow> All, string Owner, List<OrderRow> Theirs)? _shown;

    /// <param name="adapter">Where Payments keeps the book.</param>
    /// <param name="owner">The open id of the player logged in now (empty: nobody); the book shows that player's orders. None: every order.</param>
    public OrderBook(IPayAdapter adapter, Func<string?>? owner = null)
    {
        _adapter = adapter;
        _owner = owner ?? (() => null);
    }

    /// <summary>The logged-in player's orders, oldest first, as of the last <see cref="Reload"/>.</summary>
    public IReadOnlyList<OrderRow> Orders
    {
        get
        {
            // A book of every order when no owner is given; another player's orders are never shown.
            if (_owner() is not { } owner) return _orders;
            if (_shown is { } shown && ReferenceEquals(shown.All, _orders) && shown.Owner == owner) return shown.Theirs;
            var theirs = _orders.Where(o => o.UserId == owner).ToList();
            _shown = (_orders, owner, theirs);
            return theirs;
        }
    }

    /// <summary>How many orders could not be read at the last <see cref="Reload"/>.</summary>
    public int Unreadable { get; private set; }

    /// <summary>How many times the book was read.</summary>
    public int Version { get; private set; }

    /// <summary>The order with the serial id; none when the book has none.</summary>
    public OrderRow? Find(string? serialId) => Orders.LastOrDefault(o => o.SerialId == serialId);

    /// <summary>Reads the book again; an unreadable book leaves the last rows and logs a warning.</summary>
    public void Reload()
    {
        Version++;
        var text = _adapter.GetString(PayOrderSaveModel.StoreKey, null);
        if (string.IsNullOrEmpty(text))
        {
            _orders = [];
            Unreadable = 0;
            return;
        }
        List<PayOrderData>? stored;
        try { stored = JsonConvert.DeserializeObject<List<PayOrderData>>(text); }
        catch (JsonException e)
        {
            EngineLog.Warning($"The order book could not be read: {e.Message}");
            return;
        }
        var rows = new List<OrderRow>();
        var unreadable = 0;
        foreach (var order in stored ?? [])
        {
            if (order == null) continue;
            try { rows.Add(Row(order)); }
            catch (Exception e) when (e is FormatException or JsonException or ArgumentException or InvalidOperationException)
            {
                unreadable++;
            }
        }
        _orders = rows.OrderBy(r => r.CreateTime).ToList();
        Unreadable = unreadable;
    }

    private OrderRow Row(PayOrderData order)
    {
        var state = order.GetOrderState();
        // One serial id may hold several charges of the store, each an order of its own.
        var key = (order.SerialID ?? "") + "\n" + (order.OrderId ?? "");
        if (!_history.TryGetValue(key, out var seen)) _history[key] = seen = [];
        if (seen.Count == 0 || seen[^1] != state) seen.Add(state);
        var rewards = order.GetRewards() is { Count: > 0 } items
            ? string.Join(", ", items.Select(i => $"{i.Count} {ItemCatalog.Name(i.ID)}"))
            : "";
        return new OrderRow(order.SerialID, order.OrderId, order.PlacementId, order.GoodsID, state, seen.ToArray(), rewards, order.DeliverCount, order.CreateTime, order.UserId ?? "");
    }
}
