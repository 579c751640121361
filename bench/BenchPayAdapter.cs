using ZorCommon.Network;
using ZorCommon.Pay;
using ZorCommon.Pay.Bean;

namespace Benchmarks;

/// <summary>A game's payment adapter with the book in memory; delivery answers at once.</summary>
public sealed class BenchPayAdapter : IPayAdapter
{
    public Dictionary<string, string> Saved { get; } = new(StringComparer.Ordinal);

    public void SaveString(string key, string value) => Saved[key] = value;

    public string? GetString(string key, string? defaultValue) => Saved.TryGetValue(key, out var v) ? v : defaultValue;

    public Task<SandboxPayResult> OnSandboxShow() => Task.FromResult(SandboxPayResult.Cancel);

    public Task<Result<List<Item>>> DeliverOrder(string? orderId, string? serialID, PayReq? payReq) =>
        Task.FromResult(new Result<List<Item>> { code = 0, data = new List<Item>() });

    public void ShowPayFailTips(PayOrderState state) { }

    public void TrackLog(string name, string content, LogLevel level = LogLevel.Info) { }

    public PayReq? ParsePayReq(string? payReqStr) => null;

    public string GoodsDefaultPrice(string placementId) => "";
}
