using ZorCommon.Network;
using ZorCommon.Pay.Bean;

namespace ZorCommon.Pay.Tests;

/// <summary>Holds every delivery call until the test answers it.</summary>
public sealed class DeliveryGate
{
    public List<(string? Serial, TaskCompletionSource<Result<List<Item>>> Answer)> Pending { get; } = new();

    public Task<Result<List<Item>>> Deliver(string? orderId, string? serialID, PayReq? payReq)
    {
        var answer = new TaskCompletionSource<Result<List<Item>>>();
        Pending.Add((serialID, answer));
        return answer.Task;
    }

    /// <summary>Answers every call waiting now with a grant of its serial.</summary>
    public int GrantAll()
    {
        var now = Pending.ToList();
        Pending.Clear();
        foreach (var (_, answer) in now) answer.TrySetResult(PayHarness.Granted(new Item(1, 1)));
        return now.Count;
    }
}
