using Newtonsoft.Json;
using ZorCommon.Network;
using ZorCommon.Pay;
using ZorCommon.Pay.Bean;
using GameEngine;

namespace PayCrashChild;

/// <summary>
/// The child's adapter, as a game would write it: the book in the engine's key-value store, delivery through
/// the sample backend. After each durable write it reports the orders' states on stdout and, at the chosen state,
/// stops dead so the parent can kill the process at exactly that point.
/// </summary>
public sealed class StoreAdapter(KeyValueStore store, int pauseAtState) : IPayAdapter
{
    public void SaveString(string key, string value)
    {
        store.SetString(key, value);
        if (key != PayOrderSaveModel.StoreKey) return;
        var book = JsonConvert.DeserializeObject<List<PayOrderData>>(value)!;
        var states = book.Select(o => (int)o.GetOrderState()).ToList();
        // Each order as serial:goods=state, in book order: the parent knows what was durable when it killed us.
        Console.WriteLine("SAVED " + string.Join(",", book.Select(o => o.SerialID + ":" + o.GoodsID + "=" + (int)o.GetOrderState())));
        if (states.Contains(pauseAtState))
        {
            Console.WriteLine("PAUSED");
            Thread.Sleep(Timeout.Infinite);
        }
    }

    public string? GetString(string key, string? defaultValue) => store.HasKey(key) ? store.GetString(key) : defaultValue;

    public Task<SandboxPayResult> OnSandboxShow() => Task.FromResult(SandboxPayResult.Cancel);

    public async Task<Result<List<Item>>> DeliverOrder(string? orderId, string? serialID, PayReq? payReq)
    {
        var data = new Dictionary<string, object?> { ["orderId"] = orderId, ["serialId"] = serialID, ["goodsId"] = payReq?.GetGoodsId() };
        Console.WriteLine("DELIVER " + serialID + " " + payReq?.GetGoodsId());
        return await NetworkUtil.JsonEncryptedRequest<Result<List<Item>>>("/api/order/deliver", null, data) ?? Result<List<Item>>.Fail();
    }

    public void ShowPayFailTips(PayOrderState state) { }

    public void TrackLog(string name, string content, ZorCommon.Pay.LogLevel level = ZorCommon.Pay.LogLevel.Info) { }

    public PayReq? ParsePayReq(string? payReqStr) =>
        string.IsNullOrEmpty(payReqStr) ? null : JsonConvert.DeserializeObject<ChildPayReq>(payReqStr);

    public string GoodsDefaultPrice(string placementId) => "";
}
