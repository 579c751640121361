using GameEngine;
using GlimmerForge.Screens;
using GlimmerForge.Store;
using ZorCommon.Network;
using ZorCommon.Network.Tests;
using ZorCommon.Pay;

namespace GlimmerForge.Tests;

/// <summary>The shop against the standalone sample backend in a process of its own, stopped while a purchase is paid.</summary>
public sealed class BackendOutageTests : GameHarness<StoreScreen>
{
    private PaymentsLink Payments => Context.Payments;

    [Fact]
    public void A_purchase_paid_while_the_backend_process_is_stopped_is_delivered_and_credited_once_at_its_return()
    {
        // The process judges the client's times by the machine's clock.
        Time.AdjustTime(DateTimeOffset.UtcNow);
        var database = Path.Combine(TempFolder, "backend.db");
        var first = new BackendProcess(TempFolder, "--urls", "http://127.0.0.1:0", "--db", database);
        BackendProcess? second = null;
        try
        {
            var url = first.WaitForListening(Watchdog);
            UseBackend(new Uri(url));
            BackendUp();
            FramesUntil(() => Payments.Purchases.Ready);
            Screen.Buy("gf_gems_small");
            FramesUntil(() => Payments.StoreDialog!.IsOpen);

            Assert.Equal(0, first.Stop(Watchdog));
            Payments.StoreDialog!.Pay();
            FramesUntil(() => Payments.LastResult != null);
            Assert.Equal(PayOrderState.DeliverFail, Payments.LastResult!.State);
            var serial = Payments.LastResult.SerialId!;

            // 90 s without a backend, the game's requests going out every 3 s meanwhile.
            for (var waited = 0; waited < 90; waited += 3)
            {
                Time.Advance(TimeSpan.FromSeconds(3));
                Assert.Equal(-1, Run(NetworkUtil.JsonRequest<ZorCommon.Network.Result>("/api/time"))!.code);
                Frame();
            }
            var row = Payments.Book.Find(serial)!;
            Assert.Equal((PayOrderState.DeliverFail, 0), (row.State, row.DeliverCount));
            Assert.Equal(0, Context.Inventory.Count("Gems"));

            // Back on the same address and database: the first request that reaches it sends the order, with no more waiting.
            second = new BackendProcess(TempFolder, "--urls", url, "--db", database);
            second.WaitForListening(Watchdog);
            Assert.Equal(0, Run(NetworkUtil.JsonRequest<ZorCommon.Network.Result>("/api/time"))!.code);
            FramesUntil(() => Payments.Book.Find(serial)!.State == PayOrderState.Processed);
            Assert.Equal(100, Context.Inventory.Count("Gems"));
            Assert.StartsWith("Delivered later: order", StoreScreen.Describe(Payments.LastResult, PayOrderState.Processed), StringComparison.Ordinal);

            for (var i = 0; i < 3; i++)
            {
                Time.Advance(ZorPayManager.LongestDeliveryPause);
                Run(NetworkUtil.JsonRequest<ZorCommon.Network.Result>("/api/time"));
                Frame();
            }
            Assert.Equal(100, Context.Inventory.Count("Gems"));
        }
        finally
        {
            first.Dispose();
            second?.Dispose();
        }
    }
}
