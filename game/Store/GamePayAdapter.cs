using GameEngine;
using Newtonsoft.Json;
using ZorCommon.Network;
using ZorCommon.Pay;
using ZorCommon.Pay.Bean;

namespace GlimmerForge.Store;

/// <summary>
/// What the game gives Payments: the order book in the engine's key-value store, delivery through the
/// backend's encrypted "/api/order/deliver", the sandbox dialog, purchase hints for the shop, tracking
/// into the log, its own request type and the catalogue's default prices. Main thread.
/// </summary>
public sealed class GamePayAdapter : IPayAdapter
{
    /// <summary>The backend's delivery endpoint.</summary>
    public const string DeliverPath = "/api/order/deliver";

    private readonly KeyValueStore _store;
    private readonly SandboxDialog _sandbox;

    public GamePayAdapter(KeyValueStore store, SandboxDialog sandbox)
    {
        _store = store;
        _sandbox = sandbox;
    }

    /// <summary>Raised on the main thread after each durable write of the order book.</summary>
    public event Action? BookChanged;

    /// <summary>The last hint Payments asked the game to show for a purchase that did not end delivered; none before.</summary>
    public string? Hint { get; private set; }

    /// <summary>How many delivery requests were sent.</summary>
    public int Deliveries { get; private set; }

    /// <summary>Whether a delivery request is under way.</summary>
    public bool Delivering { get; private set; }

    public void SaveString(string key, string value)
    {
        _store.SetString(key, value);
        if (key == PayOrderSaveModel.StoreKey) BookChanged?.Invoke();
    }

    public string? GetString(string key, string? defaultValue) => _store.HasKey(key) ? _store.GetString(key) : defaultValue;

    public Task<SandboxPayResult> OnSandboxShow() => _sandbox.Open();

    public async Task<Result<List<Item>>> DeliverOrder(string? orderId, string? serialID, PayReq? payReq)
    {
        var data = new Dictionary<string, object?> { ["orderId"] = orderId, ["serialId"] = serialID, ["goodsId"] = payReq?.GetGoodsId() };
        Deliveries++;
        Delivering = true;
        try
        {
            return await NetworkUtil.JsonEncryptedRequest<Result<List<Item>>>(DeliverPath, null, data) ?? Result<List<Item>>.Fail();
        }
        finally
        {
            Delivering = false;
        }
    }

    public void ShowPayFailTips(PayOrderState state) => Hint = HintFor(state);

    /// <summary>What the shop tells the player about a purchase that ended in <paramref name="state"/>.</summary>
    public static string HintFor(PayOrderState state) => state switch
    {
        PayOrderState.PaymentCancelled => "Purchase cancelled: nothing was charged.",
        PayOrderState.PaymentFail => "The store refused the purchase: nothing was charged.",
        PayOrderState.IAPOrderPending => "The payment is pending: the items come once the store confirms it.",
        PayOrderState.IAPOrderRepeat => "The store already has this purchase under way.",
        PayOrderState.RepeatPlaceOrder => "An earlier purchase of this is still being delivered: it is sent again now.",
        PayOrderState.DeliverFail => AppInfo.Reachability == NetworkReachability.NotReachable
            ? "Paid, but there is no network: the items are delivered once the game is online again."
            : "Paid, but the delivery failed: it is tried again with the next request to the backend.",
        PayOrderState.Undeliverable => "Paid, but the backend cannot deliver this order.",
        PayOrderState.InvalidOrder => "The store's answer could not be matched to a purchase.",
        _ => $"The purchase ended as {state}.",
    };

    public void TrackLog(string name, string content, ZorCommon.Pay.LogLevel level = ZorCommon.Pay.LogLevel.Info)
    {
        // Tracking is the purchase flow's analytics, shown in the log panel; its failures are reported
        // by Payments itself as error lines, so a tracked event is at most a warning.
        var line = $"track {name}: {content}";
        if (level <= ZorCommon.Pay.LogLevel.Info) EngineLog.Info(line);
        else EngineLog.Warning(line);
    }

    public PayReq? ParsePayReq(string? payReqStr) =>
        string.IsNullOrEmpty(payReqStr) ? null : JsonConvert.DeserializeObject<GamePayReq>(payReqStr);

    public string GoodsDefaultPrice(string placementId) => StoreCatalog.Product(placementId)?.DefaultPrice ?? "";
}
