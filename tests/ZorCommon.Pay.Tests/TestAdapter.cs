using Newtonsoft.Json;
using ZorCommon.Network;
using ZorCommon.Pay.Bean;

namespace ZorCommon.Pay.Tests;

/// <summary>
/// The game's adapter of the tests: the book in memory (every write kept), delivery through the sample backend
/// unless the test replaces it, and a record of every call.
/// </summary>
public sealed class TestAdapter : IPayAdapter
{
    public const string DeliverPath = "/api/order/deliver";

    public Dictionary<string, string> Saved { get; } = new(StringComparer.Ordinal);
    public List<(string Key, string Value)> Writes { get; } = new();
    public List<(string Name, string Content, LogLevel Level)> Tracks { get; } = new();
    public List<string?> Deliveries { get; } = new();
    public List<PayOrderState> Tips { get; } = new();

    /// <summary>Replaces the delivery; none delivers through the sample backend.</summary>
    public Func<string?, string?, PayReq?, Task<Result<List<Item>>>>? Deliver { get; set; }

    /// <summary>Makes the next saves fail.</summary>
    public int FailSaves { get; set; }

    public Exception? ParseFailure { get; set; }
    public Exception? TrackFailure { get; set; }

    /// <summary>Runs with the name of every tracked event, before it is recorded.</summary>
    public Action<string>? WhenTracked { get; set; }

    public void SaveString(string key, string value)
    {
        if (FailSaves > 0)
        {
            FailSaves--;
            throw new IOException("disk full");
        }
        Saved[key] = value;
        Writes.Add((key, value));
    }

    public string? GetString(string key, string? defaultValue) => Saved.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>The sandbox dialog; by default it chooses success at once.</summary>
    public Func<Task<SandboxPayResult>> SandboxDialog { get; set; } = () => Task.FromResult(SandboxPayResult.Success);

    public int SandboxShows { get; private set; }

    public Task<SandboxPayResult> OnSandboxShow()
    {
        SandboxShows++;
        return SandboxDialog();
    }

    public Task<Result<List<Item>>> DeliverOrder(string? orderId, string? serialID, PayReq? payReq)
    {
        Deliveries.Add(serialID);
        return Deliver != null ? Deliver(orderId, serialID, payReq) : DeliverThroughBackend(orderId, serialID, payReq);
    }

    public static async Task<Result<List<Item>>> DeliverThroughBackend(string? orderId, string? serialID, PayReq? payReq)
    {
        var data = new Dictionary<string, object?> { ["orderId"] = orderId, ["serialId"] = serialID, ["goodsId"] = payReq?.GetGoodsId() };
        return ReadReply(await NetworkUtil.JsonEncryptedRequest<Newtonsoft.Json.Linq.JObject>(DeliverPath, null, data));
    }

    /// <summary>The server's envelope as a result; no reply, or one that is not the envelope, is a request without answer.</summary>
    public static Result<List<Item>> ReadReply(Newtonsoft.Json.Linq.JObject? reply)
    {
        var noAnswer = PayDeliverModel.Unanswered();
        if (reply?["code"] is not { Type: Newtonsoft.Json.Linq.JTokenType.Integer }) return noAnswer;
        try { return reply.ToObject<Result<List<Item>>>(NetworkJson.Serializer) ?? noAnswer; }
        catch (JsonException) { return noAnswer; }
    }

    public void ShowPayFailTips(PayOrderState state) => Tips.Add(state);

    public void TrackLog(string name, string content, LogLevel level = LogLevel.Info)
    {
        WhenTracked?.Invoke(name);
        Tracks.Add((name, content, level));
        if (TrackFailure != null) throw TrackFailure;
    }

    public PayReq? ParsePayReq(string? payReqStr)
    {
        if (ParseFailure != null && payReqStr?.Contains("broken", StringComparison.Ordinal) == true) throw ParseFailure;
        return string.IsNullOrEmpty(payReqStr) ? null : JsonConvert.DeserializeObject<TestPayReq>(payReqStr);
    }

    /// <summary>The game's own price of every placement.</summary>
    public string DefaultPrice { get; set; } = "$0.99";

    public List<string> PriceAsks { get; } = new();
    public Exception? PriceFailure { get; set; }

    public string GoodsDefaultPrice(string placementId)
    {
        PriceAsks.Add(placementId);
        return PriceFailure != null ? throw PriceFailure : DefaultPrice;
    }

    /// <summary>The payloads of one tracked event (name without the prefix).</summary>
    public List<string> Payloads(string name) => Tracks.Where(t => t.Name == "Pay_" + name).Select(t => t.Content).ToList();

    /// <summary>The "OrderState" events of one serial id, as (current, next, reason).</summary>
    public List<(int From, int To, string Reason)> Transitions(string? serialId) =>
        Payloads("OrderState").Select(Newtonsoft.Json.Linq.JObject.Parse)
            .Where(o => (string?)o["SerialId"] == serialId)
            .Select(o => ((int)o["CurrentState"]!, (int)o["NextState"]!, (string)o["Reason"]!)).ToList();

    /// <summary>The stored book as records.</summary>
    public List<PayOrderData> Book() =>
        Saved.TryGetValue(PayOrderSaveModel.StoreKey, out var text) ? JsonConvert.DeserializeObject<List<PayOrderData>>(text)! : new();
}
