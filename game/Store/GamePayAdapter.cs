using System.Data.Common;
using System.Diagnostics.CodeAnalysis;
using GameEngine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using ZorCommon.Network;
using ZorCommon.Pay;
using ZorCommon.Pay.Bean;

namespace GlimmerForge.Store;

/// <summary>
/// What the game gives Payments: the order book in the engine's key-value store, delivery through the
/// backend's encrypted "/api/order/deliver", the sandbox dialog, purchase hints for the shop, tracking
/// into the log, its own request type and the catalogue's default prices. Main thread.
/// Each write of the order book carries the credits that wait for it (<see cref="OrderCredits"/>) in one
/// store transaction. Payments keeps its book in memory and hands over the whole text after every change;
/// when the store refuses a write (a full disk, a read-only folder), the last text of each key and the
/// credits stay here, reads answer them, and <see cref="RetryWrites"/> writes them again on later frames.
/// </summary>
public sealed class GamePayAdapter : IPayAdapter
{
    /// <summary>The backend's delivery endpoint.</summary>
    public const string DeliverPath = "/api/order/deliver";

    /// <summary>How long a refused write waits before it is tried again.</summary>
    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(1);

    // Written and removed again in one transaction to learn whether the store takes writes.
    private const string ProbeKey = "glimmerforge.write-check";

    private readonly KeyValueStore _store;
    private readonly SandboxDialog _sandbox;
    private readonly OrderCredits _credits;
    private readonly OrderedDictionary<string, string> _unwritten = new(StringComparer.Ordinal);
    private readonly List<(Action WriteNow, Func<IEnumerable<UnsavedValue>> Unsaved)> _pendingSources = [];
    private float _nextTry;

    public GamePayAdapter(KeyValueStore store, SandboxDialog sandbox, OrderCredits credits)
    {
        _store = store;
        _sandbox = sandbox;
        _credits = credits;
    }

    /// <summary>Raised on the main thread after each change of the order book: written, or kept here while the store refuses writes.</summary>
    public event Action? BookChanged;

    /// <summary>The last hint Payments asked the game to show for a purchase that did not end delivered; none before.</summary>
    public string? Hint { get; private set; }

    /// <summary>How many delivery requests were sent.</summary>
    public int Deliveries { get; private set; }

    /// <summary>Whether a delivery request is under way.</summary>
    public bool Delivering { get; private set; }

    /// <summary>Why the store refused the last write while something still waits to be written; none when everything is written.</summary>
    public string? WriteFailure { get; private set; }

    /// <summary>Whether texts or credits wait to be written.</summary>
    public bool Waiting => _unwritten.Count > 0 || _credits.WaitingCount > 0;

    /// <summary>Keeps the text under the key, written now with the waiting credits, or kept here and written again later (see the class).</summary>
    public void SaveString(string key, string value)
    {
        _unwritten[key] = value ?? "";
        Write();
        if (key == PayOrderSaveModel.StoreKey) BookChanged?.Invoke();
    }

    /// <summary>The text under the key: the one waiting to be written, else the stored one, else <paramref name="defaultValue"/>.</summary>
    public string? GetString(string key, string? defaultValue) =>
        _unwritten.TryGetValue(key, out var waiting) ? waiting : _store.HasKey(key) ? _store.GetString(key) : defaultValue;

    /// <summary>
    /// Writes what waits once <see cref="RetryInterval"/> has passed since the last refusal (the engine's clock);
    /// runs every frame. Nothing to write or too early: nothing happens.
    /// </summary>
    public void RetryWrites()
    {
        if (Waiting && EngineClock.RealtimeSinceStartup >= _nextTry) Write();
    }

    /// <summary>
    /// Tries once more, now, to write what waits (the retry interval aside), together with every other source of
    /// unsaved value added with <see cref="AddPendingWrites"/>. True when nothing of value waits any more.
    /// </summary>
    public bool WriteNow()
    {
        Write();
        foreach (var (writeNow, _) in _pendingSources)
        {
            try { writeNow(); }
            catch (Exception e) when (IsStoreFailure(e)) { }
        }
        return Unsaved().Count == 0;
    }

    /// <summary>
    /// Adds a source of value the game keeps in memory while the store refuses writes (rewards, say): how to try its
    /// write now, and what of it waits, so that quitting treats it like the paid orders here.
    /// </summary>
    public void AddPendingWrites(Action writeNow, Func<IEnumerable<UnsavedValue>> unsaved) => _pendingSources.Add((writeNow, unsaved));

    /// <summary>
    /// What of value waits to be written: each paid order of the waiting order book that the stored book lacks or
    /// holds in another state, each credit that waits, then what the added sources report. Empty when all is written.
    /// </summary>
    public IReadOnlyList<UnsavedValue> Unsaved()
    {
        var list = new List<UnsavedValue>();
        if (_unwritten.TryGetValue(PayOrderSaveModel.StoreKey, out var waiting))
        {
            // By charge: a second charge under one serial id is an order of its own.
            var stored = ReadBook(_store.HasKey(PayOrderSaveModel.StoreKey) ? _store.GetString(PayOrderSaveModel.StoreKey) : null)
                .Where(o => o.SerialID != null).GroupBy(o => (o.SerialID!, o.OrderId ?? "")).ToDictionary(g => g.Key, g => g.First().PayOrderState);
            foreach (var order in ReadBook(waiting))
            {
                if (order.IAPCode != 0 || string.IsNullOrEmpty(order.SerialID)) continue;
                if (stored.TryGetValue((order.SerialID, order.OrderId ?? ""), out var state) && state == order.PayOrderState && !_credits.IsWaiting(order.SerialID)) continue;
                list.Add(new UnsavedValue("paid order", order.SerialID, order.OrderId, ItemsOf(order)));
            }
        }
        foreach (var (serial, items) in _credits.WaitingItems())
            if (!list.Any(v => v.Id == serial)) list.Add(new UnsavedValue("credit", serial, null, items));
        foreach (var (_, unsaved) in _pendingSources) list.AddRange(unsaved());
        return list;
    }

    /// <summary>
    /// The open id of the player who paid the charge (serial id and store order number; a missing number on either
    /// side is the same charge), as the order book holds it; none when the book has no such order.
    /// </summary>
    public string? PayerOf(string? serialId, string? orderId)
    {
        if (string.IsNullOrEmpty(serialId)) return null;
        return ReadBook(GetString(PayOrderSaveModel.StoreKey, null))
            .LastOrDefault(o => o.SerialID == serialId && (string.IsNullOrEmpty(orderId) || string.IsNullOrEmpty(o.OrderId) || o.OrderId == orderId))
            ?.UserId;
    }

    private static List<PayOrderData> ReadBook(string? text)
    {
        if (string.IsNullOrEmpty(text)) return [];
        try { return JsonConvert.DeserializeObject<List<PayOrderData>>(text)?.Where(o => o != null).ToList() ?? []; }
        catch (JsonException) { return []; }
    }

    // The granted items once delivered, else what the product gives.
    private static string ItemsOf(PayOrderData order)
    {
        try
        {
            if (order.GetRewards() is { Count: > 0 } rewards)
                return OrderCredits.ItemsText(rewards);
        }
        catch (Exception e) when (e is FormatException or JsonException or ArgumentException) { }
        var product = StoreCatalog.Products.FirstOrDefault(p => p.GoodsId == order.GoodsID);
        return product != null ? $"{product.Gives} ({order.GoodsID})" : order.GoodsID ?? "unknown goods";
    }

    /// <summary>
    /// Whether the store takes writes now, asked before a purchase starts: what waits is written first, then a
    /// key is written and removed in one transaction. False with the store's reason when it refuses.
    /// </summary>
    public bool TakesWrites([NotNullWhen(false)] out string? why)
    {
        if (!Write())
        {
            why = WriteFailure!;
            return false;
        }
        try
        {
            _store.Transaction(tx =>
            {
                tx.SetString(ProbeKey, "1");
                tx.DeleteKey(ProbeKey);
            });
            why = null;
            return true;
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            why = Reason(e);
            return false;
        }
    }

    // One transaction for the waiting credits and texts; on a refusal everything stays waiting.
    private bool Write()
    {
        if (!Waiting) return true;
        var texts = _unwritten.ToList();
        Action? credited = null;
        try
        {
            _store.Transaction(tx =>
            {
                credited = _credits.Stage(tx);
                foreach (var (key, value) in texts) tx.SetString(key, value);
            });
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            _nextTry = EngineClock.RealtimeSinceStartup + (float)RetryInterval.TotalSeconds;
            if (WriteFailure == null)
                EngineLog.Error($"The order book could not be written ({Reason(e)}); it is kept in memory and written again every second.");
            WriteFailure = Reason(e);
            return false;
        }
        _unwritten.Clear();
        credited?.Invoke();
        if (WriteFailure != null)
        {
            EngineLog.Info("The order book was written: the store takes writes again.");
            WriteFailure = null;
        }
        return true;
    }

    private static bool IsStoreFailure(Exception e) => e is DbException or IOException or UnauthorizedAccessException;

    // The store's own words, to stand inside a sentence.
    private static string Reason(Exception e) => e.Message.TrimEnd().TrimEnd('.');

    public Task<SandboxPayResult> OnSandboxShow() => _sandbox.Open();

    public async Task<Result<List<Item>>> DeliverOrder(string? orderId, string? serialID, PayReq? payReq)
    {
        var data = new Dictionary<string, object?> { ["orderId"] = orderId, ["serialId"] = serialID, ["goodsId"] = payReq?.GetGoodsId() };
        Deliveries++;
        Delivering = true;
        try
        {
            return ReadDeliverReply(await NetworkUtil.JsonEncryptedRequest<JObject>(DeliverPath, null, data));
        }
        finally
        {
            Delivering = false;
        }
    }

    /// <summary>
    /// The backend's envelope as a delivery result. No reply (no connection, a time-out, a reply cut short or
    /// unreadable), or one that is not the backend's envelope (no whole-number "code"), never reached the backend's
    /// delivery: it is <see cref="PayDeliverModel.Unanswered"/>, which Payments does not count as an attempt.
    /// </summary>
    public static Result<List<Item>> ReadDeliverReply(JObject? reply)
    {
        var noAnswer = PayDeliverModel.Unanswered();
        if (reply?["code"] is not { Type: JTokenType.Integer }) return noAnswer;
        try { return reply.ToObject<Result<List<Item>>>(NetworkJson.Serializer) ?? noAnswer; }
        catch (Exception e) when (e is JsonException or OverflowException or ArgumentException) { return noAnswer; }
    }

    public void ShowPayFailTips(PayOrderState state) => Hint = HintFor(state);

    /// <summary>What the shop tells the player about a purchase that ended in <paramref name="state"/>.</summary>
    public static string HintFor(PayOrderState state) => state switch
    {
        PayOrderState.PaymentSuccess => "Paid by a player who is not logged in now: the items are theirs, delivered when they log in again.",
        PayOrderState.PaymentCancelled => "Purchase cancelled: nothing was charged.",
        PayOrderState.PaymentFail => "The store refused the purchase: nothing was charged.",
        PayOrderState.IAPOrderPending => "The payment is pending: the items come once the store confirms it.",
        PayOrderState.IAPOrderRepeat => "The store already has this purchase under way.",
        PayOrderState.RepeatPlaceOrder => "An earlier purchase of this is still being delivered: it is sent again now.",
        PayOrderState.DeliverFail => AppInfo.Reachability == NetworkReachability.NotReachable
            ? "Paid, but there is no network: the items are delivered once the game is online again."
            : "Paid, but the delivery failed: it is sent again soon, or press Redeliver now on the Orders tab.",
        PayOrderState.Undeliverable => "Paid, but the backend cannot deliver this order.",
        PayOrderState.InvalidOrder => "The store's answer could not be matched to a purchase.",
        _ => $"The purchase ended as {state}.",
    };

    public void TrackLog(string name, string content, ZorCommon.Pay.LogLevel level = ZorCommon.Pay.LogLevel.Info)
    {
        // Tracking is the purchase flow's analytics, shown in the log panel; its failures are reported
        // by Payments itself as error lines, so a tracked event is at most a warning.
        // The content may quote the store's message or the purchase's extra: shown escaped, as one line.
        var line = $"track {name}: {LogEscape.Text(content)}";
        if (level <= ZorCommon.Pay.LogLevel.Info) EngineLog.Info(line);
        else EngineLog.Warning(line);
    }

    public PayReq? ParsePayReq(string? payReqStr) =>
        string.IsNullOrEmpty(payReqStr) ? null : JsonConvert.DeserializeObject<GamePayReq>(payReqStr);

    public string GoodsDefaultPrice(string placementId) => StoreCatalog.Product(placementId)?.DefaultPrice ?? "";
}
