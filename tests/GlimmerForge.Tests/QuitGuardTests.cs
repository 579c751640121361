using GameEngine;
using GlimmerForge.Screens;
using GlimmerForge.Store;
using Zor.TestSupport;
using ZorCommon.Pay;

namespace GlimmerForge.Tests;

/// <summary>Quitting while the store refuses to write a paid order: one more try, then the player is asked twice, or each order is logged.</summary>
public sealed class QuitGuardTests() : GameHarness<StoreScreen>(DeviceMode.Desktop)
{
    private PaymentsLink Payments => Context.Payments;

    // A purchase paid and delivered while every write fails: the order and its credit wait in memory.
    private (string Serial, RefusedWrites Refused) UnsavedPaidOrder()
    {
        BackendUp();
        FramesUntil(() => Payments.Purchases.Ready);
        Screen.Buy("gf_gems_small");
        FramesUntil(() => Payments.SandboxDialog.IsOpen);
        var refused = new RefusedWrites(KeyValueStore.Shared.Path);
        Payments.SandboxDialog.Choose(SandboxPayResult.Success);
        FramesUntil(() => Payments.Book.Orders.SingleOrDefault()?.State == PayOrderState.Processed);
        Assert.False(KeyValueStore.Shared.HasKey(PayOrderSaveModel.StoreKey));
        return (Payments.Book.Orders.Single().SerialId!, refused);
    }

    [Theory]
    [InlineData(true)]  // Esc or the window's close button
    [InlineData(false)] // a stop signal or the end of the frame budget: nobody to ask
    public void A_quit_with_an_unsaved_paid_order_is_held_once_or_logs_the_order(bool askedByPlayer)
    {
        var (serial, refused) = UnsavedPaidOrder();
        using var _ = refused;
        var quit = new QuitGuard(Payments.Adapter);
        var errorsBefore = Capture.Lines(EngineLogLevel.Error).Count;

        if (askedByPlayer)
        {
            Assert.False(quit.MayQuit(askedByPlayer: true));
            var held = Assert.Single(quit.Held!);
            Assert.Equal(("paid order", serial, "dev_" + serial, "100 Gems"), (held.Kind, held.Id, held.StoreOrder, held.Items));
            Assert.StartsWith("Not saved: 1 paid order could not be written (", quit.WarningLines()[0], StringComparison.Ordinal);
            Assert.Contains("again to quit anyway", quit.WarningLines()[^1]);
            Assert.Equal(errorsBefore, Capture.Lines(EngineLogLevel.Error).Count);
        }
        Assert.True(quit.MayQuit(askedByPlayer));
        var line = Assert.Single(Capture.Lines(EngineLogLevel.Error).Skip(errorsBefore));
        Assert.Equal($"Quitting without saving: paid order {serial}, store order dev_{serial}, items 100 Gems, could not be written and is lost from this device.", line);
    }

    [Fact]
    public void A_quit_writes_what_waits_first_and_a_held_quit_clears_once_the_store_takes_writes()
    {
        var (serial, refused) = UnsavedPaidOrder();
        var quit = new QuitGuard(Payments.Adapter);
        Assert.False(quit.MayQuit(askedByPlayer: true));

        // Space is freed while the warning shows: the next retry writes the order and the warning goes.
        refused.Dispose();
        Time.Advance(GamePayAdapter.RetryInterval);
        FramesUntil(() => Payments.Adapter.WriteFailure == null);
        quit.Update();
        Assert.Null(quit.Held);
        Assert.Empty(quit.WarningLines());

        // A quit that finds the store taking writes again writes at once, without asking.
        var second = UnsavedOrderAgain();
        using (second.Refused) Assert.False(quit.MayQuit(askedByPlayer: true));
        Assert.True(quit.MayQuit(askedByPlayer: true));
        Assert.Contains(serial, KeyValueStore.Shared.GetString(PayOrderSaveModel.StoreKey));
        Assert.Contains(second.Serial, KeyValueStore.Shared.GetString(PayOrderSaveModel.StoreKey));
        Assert.Equal(200, KeyValueStore.Shared.GetInt(Inventory.Key(Context.Inventory.Owner, "Gems")));
        Assert.DoesNotContain(Capture.Lines(EngineLogLevel.Error), l => l.StartsWith("Quitting without saving", StringComparison.Ordinal));
    }

    private (string Serial, RefusedWrites Refused) UnsavedOrderAgain()
    {
        Screen.Buy("gf_gems_small");
        FramesUntil(() => Payments.SandboxDialog.IsOpen);
        var refused = new RefusedWrites(KeyValueStore.Shared.Path);
        Payments.SandboxDialog.Choose(SandboxPayResult.Success);
        FramesUntil(() => Payments.Book.Orders.Count == 2 && Payments.Book.Orders[1].State == PayOrderState.Processed);
        return (Payments.Book.Orders[1].SerialId!, refused);
    }
}
