/*
 * Drives the shop screen frame by frame through purchases, from the store's dialog to the
 * backend's delivery and the player's inventory. A purchase test brings the backend up, waits
 * until Payments.Purchases is ready, buys by placement id, waits for the dialog and answers it or
 * has the simulated store answer. Nothing moves on unless frames run, so each step waits with
 * FramesUntil for a state, and the checks then read the order book, the inventory, the drawn texts
 * and the captured log. KeyValueStore.Shared and AccountLink.OpenId are static, so tests that
 * change the player note the old id first.
 */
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
    /// <summary>
    /// Read through Context on each use instead of being kept in a field, so a test that calls
    /// Restart goes on with what Context holds afterwards.
    /// </summary>
    private PaymentsLink Payments => Context.Payments;

    /// <summary>
    /// The expected state is checked in two places: when paid it is the final state of the order in
    /// the book, while the result itself stays at Delivered; when cancelled it is the state of the
    /// result, since no order is written.
    /// </summary>
    [Theory]
    [InlineData(true, PayOrderState.Processed, 550)]
    [InlineData(false, PayOrderState.PaymentCancelled, 0)]
    public void A_purchase_waits_in_the_dialog_and_credits_the_delivered_order_once(bool pay, PayOrderState state, int gems)
    {
        BackendUp();
        FramesUntil(() => Payments.Purchases.Ready);
        var shop = Frame();
        // Frame gives the drawn texts one by one, and Contains on that list needs an entry equal
        // to the whole string, so a shortened or longer text fails the check.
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
        // The refused second Buy must not reach the store either, so the chest is the one purchase
        // listed there.
        Assert.Single(Context.Sims.Store!.Purchases);

        if (pay) Payments.StoreDialog!.Pay();
        else Payments.StoreDialog!.Cancel();
        // A result alone would be too early for the paid case, because it arrives as Delivered
        // while the order still has to move on to Processed. In the cancelled case the book is
        // empty, All is true for it, and the result alone ends the wait.
        FramesUntil(() => Payments.LastResult != null && Payments.Book.Orders.All(o => o.State != PayOrderState.Delivered));
        Assert.False(Screen.IsModal);

        var result = Payments.LastResult!;
        Assert.Equal(gems, Context.Inventory.Count("Gems"));
        if (pay)
        {
            Assert.Equal(PayOrderState.Delivered, result.State);
            Assert.Equal("+550 Gems", result.Credited);
            var order = Assert.Single(Payments.Book.Orders);
            // The purchase was started with the placement id gf_gems_chest, but the order records
            // the goods id behind it, gf.gems.large.
            Assert.Equal((state, "gf.gems.large", "550 Gems"), (order.State, order.GoodsId, order.Rewards));
            // Compares the last four states, so whatever the order went through before payment may
            // change freely. A history of six entries skips two; one shorter than four skips none
            // and fails on its length.
            Assert.Equal([PayOrderState.PaymentSuccess, PayOrderState.Delivering, PayOrderState.Delivered, PayOrderState.Processed], order.History.Skip(order.History.Count - 4));
            // Offered again (as a restart would), the order is not credited twice.
            Assert.Null(Payments.Credits.Credit(DeliveredReport(order.SerialId!), "again"));
            // The repeated credit would show here as 1100, so this checks the count as well as the
            // null answer.
            Assert.Equal(550, Context.Inventory.Count("Gems"));
            Assert.Contains("gf.gems.large", Frame()); // the latest order's goods, not cut for its state

            var book = new OrdersScreen();
            book.Attach(Context);
            // Emptied so that the checks below find texts drawn by the order book and not ones
            // left over from the shop's frame.
            Painter.Texts.Clear();
            Ui.Begin(UiInput.None, 0);
            book.Draw(Ui, new UiRect(0, 0, 1256, 400));
            Ui.End();
            Assert.Contains("Order book \u00b7 1 order", Painter.Texts);
            Assert.Contains(Painter.Texts, t => t.EndsWith("\u00b7 1 delivery request", StringComparison.Ordinal));
        }
        else
        {
            // A cancelled purchase leaves its trace in the result and not in the book, so the
            // state is read from there.
            Assert.Equal(state, result.State);
            Assert.Empty(Payments.Book.Orders);
        }
        Assert.Contains(StoreScreen.Describe(result), Frame());
        // Holds for both answers: paying and cancelling alike must leave no purchase waiting in
        // the store.
        Assert.Equal(0, Context.Sims.Store!.HeldPurchases);
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // pressed first while nothing waits: the button still works afterwards
    public void A_failed_delivery_is_redelivered_and_the_order_checker_credits_it(bool redeliveredWithNothingWaiting)
    {
        BackendUp();
        FramesUntil(() => Payments.Purchases.Ready);
        var orders = new OrdersScreen();
        orders.Attach(Context);
        if (redeliveredWithNothingWaiting)
        {
            orders.Redeliver();
            Frame();
        }
        // Has to be set before the dialog is paid, because the delivery request follows the
        // payment without another step by the test.
        orders.FailNextDelivery();

        Screen.Buy("gf_gems_small");
        FramesUntil(() => Payments.StoreDialog!.IsOpen);
        Payments.StoreDialog!.Pay();
        FramesUntil(() => Payments.LastResult != null);
        Assert.Equal(PayOrderState.DeliverFail, Payments.LastResult!.State);
        Assert.Contains("delivery failed", Payments.Adapter.Hint);
        Assert.Equal(0, Context.Inventory.Count("Gems"));
        // The shop says once what became of the order.
        Assert.Single(Frame(), t => t.Contains("delivery failed", StringComparison.Ordinal) || t.Contains("sent again", StringComparison.Ordinal));

        orders.Redeliver();
        // Single throws when the book holds none or several orders, so this wait also demands that
        // the redelivery carries on the existing order and adds no second one.
        FramesUntil(() => Payments.Book.Orders.Single().State == PayOrderState.Processed);
        var order = Payments.Book.Orders.Single();
        Assert.True(order.Redelivered);
        // The failure stays in the history, and the redelivery continues from it through
        // Delivering, with no second payment in between.
        Assert.Equal([PayOrderState.DeliverFail, PayOrderState.Delivering, PayOrderState.Delivered, PayOrderState.Processed], order.History.Skip(order.History.Count - 4));
        Assert.Equal(100, Context.Inventory.Count("Gems"));
        Assert.Equal("+100 Gems", Payments.Purchases.Processor.LastCredited);
        // One failed delivery and one repeated delivery. The count is the same when Redeliver was
        // pressed early, so a press with nothing waiting sends no delivery.
        Assert.Equal(2, Payments.Adapter.Deliveries);
        var shop = Frame();
        Assert.Contains($"Delivered later: order {OrderCredits.Short(order.SerialId)}, its items were credited", shop);
        Assert.DoesNotContain(shop, t => t.Contains("delivery failed", StringComparison.Ordinal));
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
    }

    // A purchase paid at the store whose delivery the embedded backend refuses once.
    private void PaidWithAFailedDelivery()
    {
        BackendUp();
        FramesUntil(() => Payments.Purchases.Ready);
        var orders = new OrdersScreen();
        orders.Attach(Context);
        orders.FailNextDelivery();
        Screen.Buy("gf_gems_small");
        FramesUntil(() => Payments.StoreDialog!.IsOpen);
        Payments.StoreDialog!.Pay();
        // On return the result is DeliverFail and the book holds that one order, paid but not
        // credited, which the callers rely on.
        FramesUntil(() => Payments.LastResult != null);
    }

    [Theory]
    [InlineData(960, 600)] // the smallest window a player can drag
    [InlineData(800, 600)] // a screen smaller than that
    public void In_a_short_window_the_shop_says_whole_what_became_of_the_purchase_below_every_product(float width, float height)
    {
        PaidWithAFailedDelivery();

        var shop = Frame(new UiRect(0, 0, width, height));
        // One Buy button for each of the three products, so none was dropped to make room for the
        // hint.
        Assert.Equal(3, shop.Count(t => t == "Buy"));
        var hint = StoreScreen.Describe(Payments.LastResult!, Payments.Book.Orders.Single().State);
        Assert.Contains("delivery failed", hint);
        // The hint may be wrapped over several drawn lines, so the texts are joined with spaces
        // before the whole sentence is looked for.
        Assert.Contains(hint, string.Join(' ', shop));
        // Looks for a cut version of the hint: the three dots are taken off, and what is left must
        // not be a beginning of the hint. A drawn "delivery fa..." is compared as "delivery fa".
        Assert.DoesNotContain(shop, t => t.EndsWith("...", StringComparison.Ordinal) && hint.StartsWith(t[..^3], StringComparison.Ordinal));
        if (width >= 960) Assert.Contains("gf.gems.small", shop); // the latest order's goods, whole beside its serial and state
    }

    [Fact]
    public void A_purchase_refused_as_a_repeat_ends_at_once_and_the_shop_can_buy_again()
    {
        PaidWithAFailedDelivery();
        Assert.Equal(PayOrderState.DeliverFail, Payments.LastResult!.State);

        // The same goods again within three minutes: refused inside the purchase call, which ends there.
        Screen.Buy("gf_gems_small");
        // LastResult is already set by the failed delivery, so waiting for it would pass at once,
        // and no dialog will open. Buying turning false is what marks the end of the refused
        // purchase.
        FramesUntil(() => !Payments.Buying);
        Assert.Equal(PayOrderState.RepeatPlaceOrder, Payments.LastResult!.State);
        Assert.True(Payments.Buy("gf_starter"));
        FramesUntil(() => Payments.StoreDialog!.IsOpen);
    }

    [Fact]
    public void A_second_charge_under_one_serial_id_is_granted_and_credited_as_its_own_and_its_repeat_credits_nothing()
    {
        BackendUp();
        FramesUntil(() => Payments.Purchases.Ready);
        Screen.Buy("gf_gems_small");
        FramesUntil(() => Payments.StoreDialog!.IsOpen);
        Payments.StoreDialog!.Pay();
        // SingleOrDefault gives null while the book is still empty, which keeps the wait going
        // where Single would throw.
        FramesUntil(() => Payments.Book.Orders.SingleOrDefault()?.State == PayOrderState.Processed);
        var serial = Payments.Book.Orders.Single().SerialId!;
        Assert.Equal(100, Context.Inventory.Count("Gems"));

        // The store charges the same purchase again under another order number.
        var store = Context.Sims.Store!;
        store.ReportPaidAgain(0, "SIM.again");
        // The count is needed because the first order is already Processed, so All by itself would
        // be true before the second charge arrives.
        FramesUntil(() => Payments.Book.Orders.Count == 2 && Payments.Book.Orders.All(o => o.State == PayOrderState.Processed));
        // A few more frames give an unwanted extra credit the time to show up before the count is
        // checked.
        Frames(5);
        Assert.Equal(200, Context.Inventory.Count("Gems"));
        // Both charges carry the same serial id, so the store's order number is what tells them
        // apart.
        Assert.All(Payments.Book.Orders, o => Assert.Equal(serial, o.SerialId));
        Assert.Contains(Payments.Book.Orders, o => o.OrderId == "SIM.again");
        var grants = new SampleBackend.OrderGrants(Context.Backend.Host!.State);
        Assert.Equal((2, 2), grants.Count(serial));

        // The same charge reported once more is no new order, no delivery and no credit.
        var deliveries = Payments.Adapter.Deliveries;
        store.ReportPaidAgain(0, "SIM.again");
        // A repeat leaves the book, the deliveries and the inventory unchanged, so the warning in
        // the log is the only sign here that it has been handled.
        FramesUntil(() => Capture.Lines(EngineLogLevel.Warning).Any(l => l.Contains("Pay_RepeatSuccessOrder", StringComparison.Ordinal)));
        Frames(5);
        Assert.Equal((2, deliveries, 200), (Payments.Book.Orders.Count, Payments.Adapter.Deliveries, Context.Inventory.Count("Gems")));
        Assert.Equal((2, 2), grants.Count(serial));
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
    }

    [Fact]
    public void A_second_charge_the_store_refuses_to_write_is_named_at_quit_even_when_its_first_charge_is_stored_in_the_same_state()
    {
        BackendUp();
        FramesUntil(() => Payments.Purchases.Ready);
        var controls = Context.Backend.Host!.Controls;
        controls.ScriptNextReply(GamePayAdapter.DeliverPath, SampleBackend.ScriptedReply.Json(new { code = 500, msg = "busy" }, 500));
        Screen.Buy("gf_gems_small");
        FramesUntil(() => Payments.StoreDialog!.IsOpen);
        Payments.StoreDialog!.Pay();
        FramesUntil(() => Payments.Book.Orders.SingleOrDefault()?.State == PayOrderState.DeliverFail);
        var serial = Payments.Book.Orders.Single().SerialId!;

        // The disk fills; the store charges the purchase again, and that delivery fails as well.
        using var refused = new Zor.TestSupport.RefusedWrites(KeyValueStore.Shared.Path);
        // Writes are refused only from here on, after the first order has failed and been stored,
        // so the second charge alone is left unsaved. The earlier scripted reply was used up by
        // the first delivery, so another is needed.
        controls.ScriptNextReply(GamePayAdapter.DeliverPath, SampleBackend.ScriptedReply.Json(new { code = 500, msg = "busy" }, 500));
        Context.Sims.Store!.ReportPaidAgain(0, "SIM.again");
        FramesUntil(() => Payments.Book.Orders.Count == 2 && Payments.Book.Orders.All(o => o.State == PayOrderState.DeliverFail));

        // Both orders share serial and state, so a check by those two would take the second for
        // stored. The store's order number has to be part of the comparison.
        var unsaved = Assert.Single(Payments.Adapter.Unsaved());
        Assert.Equal(("paid order", serial, "SIM.again"), (unsaved.Kind, unsaved.Id, unsaved.StoreOrder));
        // When the player did not ask to quit, the guard lets the game close in spite of the
        // unsaved order and names it in the error log, so an error line is expected here.
        Assert.True(new QuitGuard(Payments.Adapter).MayQuit(askedByPlayer: false));
        Assert.Contains(Capture.Lines(EngineLogLevel.Error), l => l.StartsWith($"Quitting without saving: paid order {serial}, store order SIM.again,", StringComparison.Ordinal));
    }

    [Fact]
    public void After_a_deletion_the_next_player_starts_with_nothing_and_sees_only_their_own_orders()
    {
        BackendUp();
        FramesUntil(() => Payments.Purchases.Ready);
        var first = Account.AccountLink.OpenId;
        Screen.Buy("gf_gems_small");
        FramesUntil(() => Payments.StoreDialog!.IsOpen);
        Payments.StoreDialog!.Pay();
        FramesUntil(() => Payments.Book.Orders.SingleOrDefault()?.State == PayOrderState.Processed);
        Assert.Equal(100, Context.Inventory.Count("Gems"));

        Context.Account.Delete();
        FramesUntil(() => Context.Account.State != Account.AccountState.Deleting);
        Assert.Equal(Account.AccountState.Offline, Context.Account.State);
        Assert.Empty(Context.Inventory.Items);
        Assert.Empty(Payments.Book.Orders);
        // What an earlier version kept as the device's one inventory (the deleted player's 125 Gems).
        KeyValueStore.Shared.SetInt(Inventory.KeyPrefix + "Gems", 125);

        // The next start on the same data folder logs a new player in.
        Restart();
        BackendUp();
        Assert.Contains("a new player", Context.Account.Detail);
        Assert.NotEqual(first, Account.AccountLink.OpenId);
        FramesUntil(() => Payments.Purchases.Ready);
        Frames(5);
        // The 125 Gems under the key without a player must not go to a newly created player; a
        // returning player does take them over.
        Assert.Empty(Context.Inventory.Items);
        Assert.Empty(Payments.Book.Orders);

        Screen.Buy("gf_gems_small");
        FramesUntil(() => Payments.StoreDialog!.IsOpen);
        Payments.StoreDialog!.Pay();
        FramesUntil(() => Payments.Book.Orders.SingleOrDefault()?.State == PayOrderState.Processed);
        // Exactly the new purchase: 225 would mean the device's old Gems were added, 200 the
        // deleted player's.
        Assert.Equal(100, Context.Inventory.Count("Gems"));
        Assert.Equal(Account.AccountLink.OpenId, Payments.Book.Orders.Single().UserId);
        // The deleted player's order and items are still in the store, but nobody else's.
        Assert.Equal(100, KeyValueStore.Shared.GetInt(Inventory.Key(first, "Gems")));
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
    }

    [Fact]
    public void A_delivery_answered_after_another_player_logged_in_is_credited_to_the_payer_not_to_the_new_player()
    {
        BackendUp();
        FramesUntil(() => Payments.Purchases.Ready);
        var payer = Account.AccountLink.OpenId;
        var hold = Context.Backend.Host!.Controls.HoldNextReply(GamePayAdapter.DeliverPath);
        Screen.Buy("gf_gems_small");
        FramesUntil(() => Payments.StoreDialog!.IsOpen);
        Payments.StoreDialog!.Pay();
        // Waits until the delivery request has reached the backend, whose reply is held back, so
        // the change of player falls between request and answer.
        Run(hold.Arrived);

        // The delivery is under way with the payer's identity when the account is deleted and a new player logs in.
        Context.Account.Delete();
        FramesUntil(() => Context.Account.State != Account.AccountState.Deleting);
        Context.Account.Login();
        FramesUntil(() => Context.Account.State != Account.AccountState.LoggingIn);
        Assert.True(Context.Account.LoggedIn, Context.Account.Detail);
        Assert.NotEqual(payer, Account.AccountLink.OpenId);

        hold.Release();
        FramesUntil(() => Payments.LastResult != null);
        Frames(5);
        Assert.Empty(Context.Inventory.Items);
        // The live inventory belongs to the new player, so the credit has to show in the stored
        // counts, which are kept under a key per player: 0 for the new one, 100 for the payer.
        Assert.Equal(0, KeyValueStore.Shared.GetInt(Inventory.Key(Account.AccountLink.OpenId, "Gems")));
        Assert.Equal(100, KeyValueStore.Shared.GetInt(Inventory.Key(payer, "Gems")));
    }

    [Fact]
    public void An_answer_that_cannot_be_tied_to_a_purchase_still_ends_the_wait_of_its_placement()
    {
        BackendUp();
        FramesUntil(() => Payments.Purchases.Ready);
        Screen.Buy("gf_gems_small");
        FramesUntil(() => Payments.StoreDialog!.IsOpen);
        Context.Sims.Store!.ReleasePurchases(PurchaseOutcome.PaidWithText("{not the store's text"));
        // The answer is no readable JSON and names no serial, yet the result must still carry the
        // placement, and the pending serial must be cleared, or the shop could not buy again.
        FramesUntil(() => !Payments.Buying);
        Assert.Equal("gf_gems_small", Payments.LastResult!.PlacementId);
        Assert.Null(Payments.Purchases.PendingSerial);
    }

    [Fact]
    public void A_late_answer_for_a_purchase_of_an_earlier_run_does_not_end_the_wait_of_the_one_under_way()
    {
        BackendUp();
        FramesUntil(() => Payments.Purchases.Ready);
        Screen.Buy("gf_gems_small");
        FramesUntil(() => Payments.StoreDialog!.IsOpen);
        var current = Payments.Purchases.PendingSerial;
        // The store answers a purchase of the same placement that an earlier run of the game started and never heard of.
        var earlier = Newtonsoft.Json.JsonConvert.SerializeObject(new
        {
            SerialID = "earlier-run-serial",
            GoodsID = "gf.gems.small",
            PayReq = Newtonsoft.Json.JsonConvert.SerializeObject(new GamePayReq { Placement = "gf_gems_small", Goods = "gf.gems.small" }),
            UserId = Account.AccountLink.OpenId,
        });
        // JSON is nested as text here: the request is a string inside the earlier purchase, which
        // is itself a string in developerExtra, so the innermost is serialized first.
        var answer = Newtonsoft.Json.JsonConvert.SerializeObject(new { placementId = "gf_gems_small", orderNum = "GPA.earlier-run", developerExtra = earlier, type = 0, expirationDate = 0L });
        Context.Sims.Store!.ReleasePurchases(PurchaseOutcome.PaidWithText(answer));
        FramesUntil(() => Payments.Purchases.LastResult != null);
        Assert.Equal("earlier-run-serial", Payments.Purchases.LastResult!.SerialId);
        FramesUntil(() => Context.Inventory.Count("Gems") == 100);
        // Both purchases have the placement gf_gems_small and differ in their serial. The earlier
        // one is credited with its 100 Gems, while the one in the dialog goes on waiting under its
        // own serial.
        Assert.True(Payments.Buying);
        Assert.Equal(current, Payments.Purchases.PendingSerial);
    }

    [Fact]
    public void A_returning_player_takes_over_the_items_the_device_kept_for_everyone()
    {
        BackendUp();
        var player = Account.AccountLink.OpenId;
        KeyValueStore.Shared.SetInt(Inventory.KeyPrefix + "Gems", 25);
        Restart();
        BackendUp();
        Assert.Contains("stored credentials reused", Context.Account.Detail);
        Assert.Equal(player, Account.AccountLink.OpenId);
        Assert.Equal(new Dictionary<string, int> { ["Gems"] = 25 }, Context.Inventory.Items);
        // The shared key is removed once its 25 Gems have been taken over, so they cannot be
        // handed out a second time.
        Assert.False(KeyValueStore.Shared.HasKey(Inventory.KeyPrefix + "Gems"));
    }

    private static ZorCommon.Pay.Bean.PayRep DeliveredReport(string serial)
    {
        var order = new ZorCommon.Pay.Bean.PayOrderData { SerialID = serial, PlacementId = "gf_gems_chest" };
        // State and rewards are set before FromOrder builds the report from the order, so that it
        // reads as a finished delivery of 550 Gems for the given serial.
        order.SetOrderState(PayOrderState.Delivered);
        order.SetRewards([new ZorCommon.Pay.Bean.Item(ItemCatalog.Gems, 550)]);
        return ZorCommon.Pay.Bean.PayRep.FromOrder(order);
    }
}
