using GameEngine;
using SampleBackend;
using Xunit.Abstractions;
using Zor.TestSupport;
using ZorCommon.Pay;
using ZorCommon.Pay.Bean;

namespace Zor.Reliability.Tests;

/// <summary>
/// A real game process buying and delivering orders is killed (SIGKILL) again and again at random points of
/// its purchases and deliveries, each run on the book the last one left and each buying goods of its own (the
/// store refuses a purchase while a like order is undelivered, so one goods id would only test redeliveries).
/// After every kill each order the book had durably taken as paid is still there, paid or later; the backend
/// never grants an order twice; a last run to completion delivers every paid order, each granted exactly once.
/// </summary>
public sealed class CrashSafetyTests(ITestOutputHelper output) : EngineHarness
{
    // When to kill, by the child's output: each is a moment of the purchase or the delivery of the run's own goods
    // (earlier orders' redeliveries run in between, so kills land on those as well).
    private static readonly (string Name, Func<string, string, bool> Match)[] KillPoints =
    [
        ("after the purchase started", (l, _) => l.StartsWith("SERIAL ", StringComparison.Ordinal)),
        ("at the paid write", (l, goods) => Writes(l, goods, PayOrderState.PaymentSuccess)),
        ("as the delivery goes out", (l, goods) => l.StartsWith("DELIVER ", StringComparison.Ordinal) && l.EndsWith(" " + goods, StringComparison.Ordinal)),
        ("at the delivering write", (l, goods) => Writes(l, goods, PayOrderState.Delivering)),
        ("at the delivered write", (l, goods) => Writes(l, goods, PayOrderState.Delivered)),
    ];

    private static bool Writes(string line, string goods, PayOrderState state) =>
        CrashChild.Saved(line).Any(o => o.Goods == goods && o.State == (int)state);

    private static readonly int[] PaidOrLater =
        [(int)PayOrderState.PaymentSuccess, (int)PayOrderState.Delivering, (int)PayOrderState.Delivered, (int)PayOrderState.DeliverFail];

    [Fact]
    public void Every_paid_order_survives_random_kills_and_is_granted_once()
    {
        var kills = Scale.Pick(3, 20);
        var backend = new BackendHost();
        Run(backend.StartAsync());
        try
        {
            Scenario(backend, kills);
        }
        finally
        {
            Run(backend.DisposeAsync().AsTask());
        }
    }

    private void Scenario(BackendHost backend, int kills)
    {
        var grants = new OrderGrants(backend.State);
        var db = Path.Combine(TempFolder, "book.db");
        var random = new Random(Scale.Seed);
        var paid = new HashSet<string>(StringComparer.Ordinal);
        // One backend account for every run of the game; each run's deliveries pass the backend's token check.
        var player = backend.Cas().IssueTokens("crash-device");
        RegisterSecret(player.AccessToken);

        for (var round = 0; round < kills; round++)
        {
            var goods = "crash.goods." + round.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
            grants.SetGoods(goods, (1001, round + 1));
            var (name, match) = KillPoints[random.Next(KillPoints.Length)];
            using (var child = new CrashChild(backend.BaseUrl!, db, pauseState: -2, player, goods))
            {
                // A kill point this run never reaches (its order failed, say) still ends in a kill at the watchdog.
                child.WaitFor(line => match(line, goods), TimeSpan.FromSeconds(10));
                child.Kill(Watchdog);
                foreach (var (serial, (_, state)) in child.LastSaved())
                    if (PaidOrLater.Contains(state)) paid.Add(serial);
                output.WriteLine($"round {round}: {goods} killed {name}; last durable book {string.Join(",", child.LastSaved().Select(p => p.Key[..6] + "=" + p.Value.State))}");
            }
            var book = Book(db);
            foreach (var serial in paid)
            {
                Assert.True(book.TryGetValue(serial, out var order), $"round {round} ({name}): the paid order {serial} left the book");
                Assert.Contains((int)order.State, PaidOrLater);
            }
            foreach (var serial in book.Keys) Assert.True(grants.Count(serial).Grants <= 1, $"round {round}: {serial} granted twice");
        }

        using (var last = new CrashChild(backend.BaseUrl!, db, pauseState: -1, player))
        {
            var exit = last.WaitForExit(TimeSpan.FromSeconds(90));
            if (exit != 0)
            {
                var log = File.Exists(db + ".log") ? File.ReadAllText(db + ".log") : "";
                output.WriteLine(string.Join("\n", last.Lines) + "\n--- child log ---\n" + log[Math.Max(0, log.Length - 6000)..]);
            }
            Assert.Equal(0, exit);
            foreach (var (serial, (_, state)) in last.LastSaved())
                if (PaidOrLater.Contains(state)) paid.Add(serial);
        }
        var final = Book(db);
        Assert.NotEmpty(paid);
        foreach (var serial in paid)
        {
            Assert.Equal(PayOrderState.Delivered, final[serial].State);
            Assert.Equal(1, grants.Count(serial).Grants);
        }
        // Every grant is of a delivered order of the book and of its goods; each round's goods granted at most once.
        var granted = grants.All();
        foreach (var (serial, goods) in granted)
        {
            Assert.True(final.TryGetValue(serial, out var order), $"{serial} was granted but is not in the book");
            Assert.Equal((PayOrderState.Delivered, goods), (order.State, order.Goods));
        }
        Assert.Equal(granted.Count, granted.Select(g => g.GoodsId).Distinct(StringComparer.Ordinal).Count());
        output.WriteLine($"{paid.Count} paid orders of {kills} runs, {granted.Count} granted");
    }

    private static Dictionary<string, (PayOrderState State, string? Goods)> Book(string db)
    {
        using var store = new KeyValueStore(db);
        if (!store.HasKey(PayOrderSaveModel.StoreKey)) return new(StringComparer.Ordinal);
        var orders = Newtonsoft.Json.JsonConvert.DeserializeObject<List<PayOrderData>>(store.GetString(PayOrderSaveModel.StoreKey)) ?? [];
        return orders.Where(o => o.SerialID != null).ToDictionary(o => o.SerialID!, o => (o.GetOrderState(), o.GoodsID), StringComparer.Ordinal);
    }
}
