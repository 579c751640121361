using DeviceSim.Android;
using GameEngine;
using GlimmerForge.Screens;
using GlimmerForge.Store;
using GlimmerForge.Ui;
using ZorCommon.Pay;

namespace GlimmerForge.Tests;

/// <summary>
/// The shop through Payments against the embedded backend: a purchase answered in the simulated Android
/// store's dialog, the order delivered by the backend and its items credited once, at delivery.
/// </summary>
public sealed class StoreScreenTests : GameHarness<StoreScreen>
{
    private PaymentsLink Payments => Context.Payments;

    [Theory]
    [InlineData(true, PayOrderState.Processed, 550)]
    [InlineData(false, PayOrderState.PaymentCancelled, 0)]
    public void A_purchase_waits_in_the_dialog_and_credits_the_delivered_order_once(bool pay, PayOrderState state, int gems)
    {
        BackendUp();
        FramesUntil(() => Payments.Purchases.Ready);
        var shop = Frame();
        Assert.Contains("store ready", shop);
        Assert.Contains("Chest of 550 Gems", shop);
        Assert.Contains("$4.99", shop);
        Assert.Contains("$9.98", shop); // the original price: twice the store's price

        Screen.Buy("gf_gems_chest");
        FramesUntil(() => Payments.StoreDialog!.IsOpen);
        var dialog = Frame();
        Assert.True(Screen.IsModal);
        Assert.Contains("Pay $4.99", dialog);
        Assert.Contains("the purchase dialog is open", dialog);
        Assert.False(Payments.Buy("gf_gems_small")); // one purchase at a time
        Assert.Single(Context.Sims.Store!.Purchases);

        if (pay) Payments.StoreDialog!.Pay();
        else Payments.StoreDialog!.Cancel();
        FramesUntil(() => Payments.LastResult != null && Payments.Book.Orders.All(o => o.State != PayOrderState.Delivered));
        Assert.False(Screen.IsModal);

        var result = Payments.LastResult!;
        Assert.Equal(gems, Context.Inventory.Count("Gems"));
        if (pay)
        {
            Assert.Equal(PayOrderState.Delivered, result.State);
            Assert.Equal("+550 Gems", result.Credited);
            var order = Assert.Single(Payments.Book.Orders);
            Assert.Equal((state, "gf.gems.large", "550 Gems"), (order.State, order.GoodsId, order.Rewards));
            Assert.Equal([PayOrderState.PaymentSuccess, PayOrderState.Delivering, PayOrderState.Delivered, PayOrderState.Processed], order.History.Skip(order.History.Count - 4));
            // Offered again (as a restart would), the order is not credited twice.
            Assert.Null(Payments.Credits.Credit(DeliveredReport(order.SerialId!), "again"));
            Assert.Equal(550, Context.Inventory.Count("Gems"));
            Assert.Contains("gf.gems.large", Frame()); // the latest order's goods, not cut for its state

            var book = new OrdersScreen();
            book.Attach(Context);
            Painter.Texts.Clear();
            Ui.Begin(UiInput.None, 0);
            book.Draw(Ui, new UiRect(0, 0, 1256, 400));
            Ui.End();
            Assert.Contains("Order book \u00b7 1 order", Painter.Texts);
            Assert.Contains(Painter.Texts, t => t.EndsWith("\u00b7 1 delivery request", StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal(state, result.State);
            Assert.Empty(Payments.Book.Orders);
        }
        Assert.Contains(StoreScreen.Describe(result), Frame());
        Assert.Equal(0, Context.Sims.Store!.HeldPurchases);
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
    }

    [Fact]
    public void A_failed_delivery_is_redelivered_and_the_order_checker_credits_it()
    {
        BackendUp();
        FramesUntil(() => Payments.Purchases.Ready);
        var orders = new OrdersScreen();
        orders.Attach(Context);
        orders.FailNextDelivery();

        Screen.Buy("gf_gems_small");
        FramesUntil(() => Payments.StoreDialog!.IsOpen);
        Payments.StoreDialog!.Pay();
        FramesUntil(() => Payments.LastResult != null);
        Assert.Equal(PayOrderState.DeliverFail, Payments.LastResult!.State);
        Assert.Contains("delivery failed", Payments.Adapter.Hint);
        Assert.Equal(0, Context.Inventory.Count("Gems"));

        orders.Redeliver();
        FramesUntil(() => Payments.Book.Orders.Single().State == PayOrderState.Processed);
        var order = Payments.Book.Orders.Single();
        Assert.True(order.Redelivered);
        Assert.Equal([PayOrderState.DeliverFail, PayOrderState.Delivering, PayOrderState.Delivered, PayOrderState.Processed], order.History.Skip(order.History.Count - 4));
        Assert.Equal(100, Context.Inventory.Count("Gems"));
        Assert.Equal("+100 Gems", Payments.Purchases.Processor.LastCredited);
        Assert.Equal(2, Payments.Adapter.Deliveries);
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
    }

    private static ZorCommon.Pay.Bean.PayRep DeliveredReport(string serial)
    {
        var order = new ZorCommon.Pay.Bean.PayOrderData { SerialID = serial, PlacementId = "gf_gems_chest" };
        order.SetOrderState(PayOrderState.Delivered);
        order.SetRewards([new ZorCommon.Pay.Bean.Item(ItemCatalog.Gems, 550)]);
        return ZorCommon.Pay.Bean.PayRep.FromOrder(order);
    }
}
