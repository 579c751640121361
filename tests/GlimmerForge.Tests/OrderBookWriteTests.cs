using GameEngine;
using GlimmerForge.Screens;
using GlimmerForge.Store;
using GlimmerForge.Ui;
using Zor.TestSupport;
using ZorCommon.Pay;
using ZorCommon.Pay.Bean;

namespace GlimmerForge.Tests;

/// <summary>
/// The order book and the credits when the store refuses writes (a full disk, a read-only folder) or the game
/// stops between two writes: purchases refused beforehand, paid orders kept and written later, credits written
/// with the order's processed state in one transaction. Sandbox purchases on a desktop, against the embedded backend.
/// </summary>
public sealed class OrderBookWriteTests() : GameHarness<StoreScreen>(DeviceMode.Desktop)
{
    private const string Gems = "Gems";

    private PaymentsLink Payments => Context.Payments;

    private static string StorePath => KeyValueStore.Shared.Path;

    [Fact]
    public void A_purchase_is_refused_before_it_starts_while_the_store_takes_no_writes()
    {
        BackendUp();
        FramesUntil(() => Payments.Purchases.Ready);

        using (new RefusedWrites(StorePath))
        {
            Assert.False(Payments.Buy("gf_gems_small"));
            Frames(3);
            var shop = Frame();
            Assert.False(Payments.Buying);
            Assert.False(Payments.SandboxDialog.IsOpen);
            Assert.Contains($"Not bought: the game cannot save its data (SQLite Error 19: '{RefusedWrites.Reason}').", shop);
            Assert.Contains(PaymentsLink.RefusedAdvice, shop);
        }

        Assert.True(Payments.Buy("gf_gems_small"));
        Assert.Null(Payments.Refused);
        FramesUntil(() => Payments.SandboxDialog.IsOpen);
        Payments.SandboxDialog.Choose(SandboxPayResult.Success);
        FramesUntil(() => Payments.Book.Orders.SingleOrDefault()?.State == PayOrderState.Processed);
        Assert.Equal(100, Context.Inventory.Count(Gems));
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
    }

    [Fact]
    public void A_paid_order_whose_writes_fail_is_kept_shown_as_not_saved_and_written_once_the_store_takes_writes()
    {
        BackendUp();
        FramesUntil(() => Payments.Purchases.Ready);
        var orders = new OrdersScreen();
        orders.Attach(Context);
        Screen.Buy("gf_gems_small");
        FramesUntil(() => Payments.SandboxDialog.IsOpen);

        // The disk fills up while the dialog is open: the payment goes ahead, every write after it fails.
        var refused = new RefusedWrites(StorePath);
        Payments.SandboxDialog.Choose(SandboxPayResult.Success);
        FramesUntil(() => Payments.LastResult != null && Payments.Book.Orders.SingleOrDefault()?.State == PayOrderState.Processed);
        Assert.Equal(PayOrderState.Delivered, Payments.LastResult!.State);
        Assert.False(KeyValueStore.Shared.HasKey(PayOrderSaveModel.StoreKey));
        Assert.Equal(0, Context.Inventory.Count(Gems)); // the items wait for the order's write
        var serial = Payments.Book.Orders.Single().SerialId!;
        Time.Advance(GamePayAdapter.RetryInterval);
        Frames(3);
        var shown = Draw(orders);
        Assert.Contains($"Not saved: the order book could not be written (SQLite Error 19: '{RefusedWrites.Reason}').", shown);
        Assert.Contains(OrdersScreen.NotSavedAdvice, shown);
        Assert.Contains(OrderCredits.Short(serial), shown);
        // In the narrowest window, the reason and the advice wrap instead of being cut.
        var narrow = string.Join(' ', Draw(orders, FrameLayout.For(new UiRect(0, 0, GameWindow.MinWidth, GameWindow.MinHeight)).Body));
        Assert.Contains($"Not saved: the order book could not be written (SQLite Error 19: '{RefusedWrites.Reason}').", narrow);
        Assert.Contains(OrdersScreen.NotSavedAdvice, narrow);
        Assert.Equal($"The order book could not be written (SQLite Error 19: '{RefusedWrites.Reason}'); it is kept in memory and written again every second.",
            Assert.Single(Capture.Lines(EngineLogLevel.Error)));

        refused.Dispose();
        Time.Advance(GamePayAdapter.RetryInterval);
        FramesUntil(() => Payments.Adapter.WriteFailure == null);
        Assert.Equal(PayOrderState.Processed, Stored(serial).GetOrderState());
        Assert.Equal(100, Context.Inventory.Count(Gems));
        Assert.Equal(100, KeyValueStore.Shared.GetInt(Inventory.Key(Account.AccountLink.OpenId, Gems)));
        Assert.True(Payments.Credits.IsCredited(serial));
        Assert.DoesNotContain(Draw(orders), t => t.StartsWith("Not saved", StringComparison.Ordinal));
        Assert.Contains("The order book was written: the store takes writes again.", Capture.Lines(EngineLogLevel.Info));
    }

    [Fact]
    public void A_game_stopped_between_crediting_an_order_and_marking_it_credits_it_once_at_the_next_start()
    {
        BackendUp();
        FramesUntil(() => Payments.Purchases.Ready);
        Screen.Buy("gf_gems_small");
        FramesUntil(() => Payments.SandboxDialog.IsOpen);
        string serial;
        // The order is paid and delivered; the write that marks it credited fails, and the game stops there.
        using (new RefusedWrites(StorePath, "glimmerforge.credited%"))
        {
            Payments.SandboxDialog.Choose(SandboxPayResult.Success);
            FramesUntil(() => Payments.Book.Orders.SingleOrDefault()?.State is PayOrderState.Delivered or PayOrderState.Processed);
            Frames(5);
            serial = Payments.Book.Orders.Single().SerialId!;
            Restart();
        }
        // Neither the items nor the processed state were written: the order waits, delivered, in the stored book.
        Assert.Equal(0, Context.Inventory.Count(Gems));
        Assert.Equal(PayOrderState.Delivered, Stored(serial).GetOrderState());

        BackendUp();
        FramesUntil(() => Payments.Purchases.Ready && Payments.Book.Find(serial)?.State == PayOrderState.Processed);
        Frames(5);
        Assert.Equal(100, Context.Inventory.Count(Gems));
        Assert.Equal(100, KeyValueStore.Shared.GetInt(Inventory.Key(Account.AccountLink.OpenId, Gems)));
        Assert.True(Payments.Credits.IsCredited(serial));
    }

    // The order as the store holds it.
    private static PayOrderData Stored(string serial) =>
        Newtonsoft.Json.JsonConvert.DeserializeObject<List<PayOrderData>>(KeyValueStore.Shared.GetString(PayOrderSaveModel.StoreKey))!.Single(o => o.SerialID == serial);

    private List<string> Draw(GameScreen screen, UiRect? area = null)
    {
        Painter.Texts.Clear();
        Ui.Begin(UiInput.None, 0);
        screen.Draw(Ui, area ?? new UiRect(0, 0, 1256, 400));
        Ui.End();
        return Painter.Texts.ToList();
    }
}
