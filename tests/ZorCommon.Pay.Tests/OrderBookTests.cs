/*
 * Checks the order book: how orders are scrambled, stored as one JSON array, loaded at start-up,
 * expired, corrected, queried per user and saved again after a change. Tests that need an existing
 * book seed it through StoreBook or as raw text in Adapter.Saved, then call InitPay. The seeding
 * must come first, because InitPay loads the book, drops expired orders and corrects interrupted
 * deliveries. Assertions compare the orders in memory, reached through Model, with Adapter.Book(),
 * which reads the stored text back. Adapter also records writes and tracked events in order, which
 * shows whether a backup preceded an overwrite.
 */
using Newtonsoft.Json.Linq;
using ZorCommon.Network;
using ZorCommon.Pay.Bean;

namespace ZorCommon.Pay.Tests;

public sealed class OrderBookTests : PayHarness
{
    [Fact]
    public void Stored_form_has_the_twelve_keys_in_order_and_scrambles_state_and_rewards()
    {
        InitPay();
        var order = Order("s1", PayOrderState.Delivered, Now);
        order.SetRewards([new Item(1001, 5)]);
        Model.SaveOrder(order);

        var stored = JArray.Parse(Adapter.Saved[PayOrderSaveModel.StoreKey]);
        var keys = ((JObject)stored[0]).Properties().Select(p => p.Name);
        Assert.Equal(["IAPCode", "PlacementId", "OrderId", "GoodsID", "SerialID", "Rewards", "PayOrderState", "ProductInfo", "UserId", "DeliverCount", "CreateTime", "PayReq"], keys);
        // The state is scrambled as the text of its number, so Delivered goes in as "51" and not
        // as its name; renumbering the enum would make stored books read wrongly.
        Assert.Equal(EncryptUtils.XorSafeEncryption("51", PayOrderData.XorKey), (string?)stored[0]["PayOrderState"]);
        Assert.Equal("""[{"ID":1001,"Count":5}]""", EncryptUtils.XorSafeDecrypt<string>((string)stored[0]["Rewards"]!, PayOrderData.XorKey));

        var back = Adapter.Book().Single();
        Assert.Equal(PayOrderState.Delivered, back.GetOrderState());
        Assert.Equal((1001, 5), (back.GetRewards()!.Single().ID, back.GetRewards()!.Single().Count));
        // An order whose state was never set reads as -1 instead of failing or passing for a real
        // state.
        Assert.Equal((PayOrderState)(-1), new PayOrderData().GetOrderState());
        Assert.Equal(-1, new PayOrderData().IAPCode);
    }

    [Fact]
    public void The_order_key_is_a_setting_and_a_book_reads_only_with_its_key()
    {
        // The key is a static setting that applies to each later read and write, so the book
        // stored on the next line is scrambled with "Abcde".
        PayOrderData.XorKey = "Abcde";
        StoreBook(Order("s1", PayOrderState.DeliverFail, Now));
        var stored = Adapter.Book()[0].PayOrderState!;
        // With the default key back, the same stored text no longer yields DeliverFail, which
        // shows that the key really takes part in reading.
        PayOrderData.XorKey = PayOrderData.DefaultXorKey;
        Assert.NotEqual(PayOrderState.DeliverFail, Adapter.Book()[0].GetOrderState());

        // InitPay takes the key from the configuration before it loads the book; loading first
        // would read the states with the wrong key.
        Config.OrderXorKey = "Abcde";
        InitPay();
        Assert.Equal(PayOrderState.DeliverFail, InBook("s1").GetOrderState());
        Assert.Equal(stored, EncryptUtils.XorSafeEncryption("52", "Abcde"));
        // A key of three characters is refused by the setter itself, so a bad setting fails before
        // any order is scrambled with it.
        Assert.Throws<ArgumentException>(() => PayOrderData.XorKey = "abc");
    }

    /// <summary>
    /// The limit is exclusive: an age of exactly ExpiryMs stays and one millisecond more goes, but
    /// only when a server time is known. A negative age, an order dated in the future, also stays.
    /// </summary>
    [Theory]
    [InlineData(false, PayOrderSaveModel.ExpiryMs + 1, false)] // the device clock alone decides nothing
    [InlineData(false, 3 * 86_400_000L + 3_600_000, false)] // a device clock three days ahead, an order an hour old
    [InlineData(false, PayOrderSaveModel.ExpiryMs, false)]
    [InlineData(true, PayOrderSaveModel.ExpiryMs + 1, true)]
    [InlineData(true, PayOrderSaveModel.ExpiryMs, false)]
    [InlineData(true, -3 * 86_400_000L, false)] // dated ahead of the server
    public void Finished_orders_expire_after_two_days_by_the_server_corrected_clock(bool serverClock, long age, bool dropped)
    {
        // The server runs an hour ahead of the device; once synchronised its clock decides.
        var now = Now;
        // The clock must be corrected before InitPay, as the expiry check runs there. The ages are
        // then counted from the server's time, one hour (3,600,000 ms) ahead of the device.
        if (serverClock)
        {
            Time.Advance(TimeSpan.FromSeconds(1));
            now = Now + 3_600_000;
            TimeSync.FixTime(now);
        }
        // Only the two finished states may expire, and the owner does not matter. The delivered
        // and failed orders are ten times past the limit and must still stay, since the game or
        // the player is waiting on them.
        StoreBook(
            Order("processed", PayOrderState.Processed, now - age),
            Order("undeliverable", PayOrderState.Undeliverable, now - age, user: "someone-else"),
            Order("delivered", PayOrderState.Delivered, now - 10 * PayOrderSaveModel.ExpiryMs),
            Order("failed", PayOrderState.DeliverFail, now - 10 * PayOrderSaveModel.ExpiryMs));
        InitPay();

        var left = Model.SaveModel.AllOrders().Select(o => o.SerialID).ToList();
        Assert.Equal(!dropped, left.Contains("processed"));
        Assert.Equal(!dropped, left.Contains("undeliverable"));
        Assert.Contains("delivered", left);
        Assert.Contains("failed", left);
        var expiredEvents = Adapter.Payloads("DelExpiredOrder");
        if (dropped)
        {
            // The event carries the state the order had when it was dropped: 60 is Processed and
            // 53 is Undeliverable.
            Assert.Equal(["""{"SerialId":"processed","OrderState":60}""", """{"SerialId":"undeliverable","OrderState":53}"""], expiredEvents);
            // One rewrite per deletion, each without the orders deleted so far.
            var writes = Adapter.Writes.Where(w => w.Key == PayOrderSaveModel.StoreKey).Select(w => JArray.Parse(w.Value).Count).ToList();
            Assert.Equal([3, 2], writes);
        }
        else
        {
            // When nothing expires, loading leaves the stored text untouched.
            Assert.Empty(expiredEvents);
            Assert.Empty(Adapter.Writes);
        }
    }

    [Fact]
    public void A_charge_replayed_after_a_start_under_a_clock_days_ahead_is_still_a_repeat()
    {
        // Processed an hour ago; before any server time the device clock runs three days ahead.
        StoreBook(Order("s1", PayOrderState.Processed, Now - 3 * 86_400_000L - 3_600_000));
        // By the device clock this order is 262,800,000 ms old, past the limit. It survives
        // because no server time is known yet, and its survival is what lets the replay below be
        // recognised.
        InitPay();
        // The replayed charge carries the serial id of the stored order, which ties it to the
        // record already marked Processed.
        var extra = PayJson.Write(new PayExtra { SerialID = "s1", GoodsID = "gf.gems.small", PayReq = PayJson.Write(new TestPayReq("p1", "gf.gems.small")) });
        Store.Result(0, "success", extra, "p1", "GPA.s1");
        // The store's result is handled over the following frames, so the assertions must wait for
        // them.
        Frames(3);
        Assert.Equal(PayOrderState.Processed, InBook("s1").GetOrderState());
        // No second delivery may be requested; the repeat is only tracked, and the order keeps its
        // state.
        Assert.Empty(Adapter.Deliveries);
        Assert.Single(Adapter.Payloads("RepeatSuccessOrder"));
    }

    [Fact]
    public void Orders_caught_in_delivery_are_corrected_at_start_up_for_every_user()
    {
        // A stored Delivering state means the process ended before the outcome was recorded.
        // DeliverFail puts the order back among those waiting for delivery.
        StoreBook(Order("mine", PayOrderState.Delivering, Now), Order("theirs", PayOrderState.Delivering, Now, user: "other"));
        InitPay();
        Assert.All(Model.SaveModel.AllOrders(), o => Assert.Equal(PayOrderState.DeliverFail, o.GetOrderState()));
        Assert.Equal([(50, 52, "CorrectOrder")], Adapter.Transitions("mine"));
        Assert.Equal([(50, 52, "CorrectOrder")], Adapter.Transitions("theirs"));
        // The correction must reach the stored text too, not just the orders in memory.
        Assert.All(Adapter.Book(), o => Assert.Equal(PayOrderState.DeliverFail, o.GetOrderState()));
        Assert.Contains(Capture.Lines(), l => l.Contains("修正订单状态:mine Delivering->DeliverFail"));
    }

    [Fact]
    public void Queries_see_only_the_current_user_oldest_first_and_hand_out_new_lists()
    {
        StoreBook(
            Order("b", PayOrderState.DeliverFail, 3000),
            Order("x", PayOrderState.PaymentSuccess, 500, user: "other"),
            Order("a", PayOrderState.PaymentSuccess, 1000),
            Order("c", PayOrderState.Delivered, 2000));
        InitPay();
        // Waiting covers both PaymentSuccess and DeliverFail. Sorted by creation time, "a" (1000)
        // comes before "b" (3000) although "b" was stored first; "x" is older still but belongs to
        // another user.
        var waiting = Model.GetDeliverFailOrder();
        Assert.Equal(["a", "b"], waiting.Select(o => o.SerialID));
        // This order would sort first with its time of 100, yet the list handed out earlier keeps
        // its two entries.
        Model.SaveOrder(Order("d", PayOrderState.PaymentSuccess, 100));
        Assert.Equal(2, waiting.Count);
        Assert.Equal(["c"], Model.GetUnProcessOrder().Select(o => o.SerialID));
        // The list is new but its elements are the book's own orders, so changing one through the
        // list changes the book.
        Assert.Same(InBook("a"), waiting[0]);

        PayAccount.OpenIdOverride = () => "";
        Assert.Empty(Model.GetDeliverFailOrder());
    }

    /// <summary>
    /// Text that is valid JSON but not an array is treated like text that is no JSON at all.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{"an":"object"}""")]
    public void An_unreadable_book_is_backed_up_before_anything_is_written(string text)
    {
        Adapter.Saved[PayOrderSaveModel.StoreKey] = text;
        InitPay();
        Assert.True(Manager.IsInit);
        Assert.Empty(Model.SaveModel.AllOrders());
        // The raw text is copied at load, before any change is made to the book.
        Assert.Equal(text, Adapter.Saved[PayOrderSaveModel.BackupKey]);
        Assert.Contains(Adapter.Tracks, t => t.Name == "Pay_LoadOrderFail" && t.Level == LogLevel.Error);

        Model.SaveOrder(Order("new", PayOrderState.PaymentSuccess, Now));
        // The backup has to be the first write; the other way round, the new book would replace
        // the only copy of the old text.
        Assert.Equal(PayOrderSaveModel.BackupKey, Adapter.Writes[0].Key);
        Assert.Equal(["new"], Adapter.Book().Select(o => o.SerialID));
        Assert.Equal(text, Adapter.Saved[PayOrderSaveModel.BackupKey]);
    }

    [Fact]
    public void Readable_orders_of_a_partly_broken_book_load_and_the_raw_text_is_kept()
    {
        var good = Order("good", PayOrderState.DeliverFail, 1000);
        var badState = Order("bad-state", PayOrderState.DeliverFail, 2000);
        // The three bad elements fail at different depths: a state that cannot be decoded, rewards
        // that unscramble properly but hold cut-off JSON, and a bare number where an order
        // belongs.
        badState.PayOrderState = "%%% not base64";
        var badRewards = Order("bad-rewards", PayOrderState.Delivered, 3000);
        badRewards.Rewards = EncryptUtils.XorSafeEncryption("[{", PayOrderData.XorKey);
        var raw = PayJson.Write(new object[] { good, badState, 42, badRewards });
        Adapter.Saved[PayOrderSaveModel.StoreKey] = raw;
        // The backup key is already taken, so the new raw text must go to a numbered key and leave
        // the older backup alone.
        Adapter.Saved[PayOrderSaveModel.BackupKey] = "an older backup";

        InitPay();
        Assert.Equal(["good"], Model.SaveModel.AllOrders().Select(o => o.SerialID));
        Assert.Equal(["good"], Model.GetDeliverFailOrder().Select(o => o.SerialID));
        Assert.Equal(3, Adapter.Payloads("LoadOrderFail").Count);
        // Each of the three events carries the totals for the whole load, one kept and three
        // dropped.
        Assert.All(Adapter.Payloads("LoadOrderFail"), p => Assert.Contains("\"Kept\":1,\"Dropped\":3,", p));
        Assert.Equal("an older backup", Adapter.Saved[PayOrderSaveModel.BackupKey]);
        Assert.Equal(raw, Adapter.Saved[PayOrderSaveModel.BackupKey + ".1"]);
    }

    // A sound book of three waiting orders, as the book writes it, and its elements' texts.
    private static (string Sound, string[] Elements) ThreeOrders()
    {
        var orders = new[]
        {
            Order("s1", PayOrderState.DeliverFail, 1000),
            Order("s2", PayOrderState.PaymentSuccess, 2000),
            Order("s3", PayOrderState.DeliverFail, 3000),
        };
        var sound = PayJson.Write(orders.ToList());
        var elements = orders.Select(o => PayJson.Write(o)).ToArray();
        // The damage cases cut and join these elements by hand, which works only while the book is
        // exactly its elements joined by commas, with no other spacing.
        Assert.Equal(sound, "[" + string.Join(",", elements) + "]");
        return (sound, elements);
    }

    /// <summary>
    /// After the damage come the orders kept, the number dropped and the index of the first fault.
    /// The index is the position in the array: a cut after the second comma gives 2 with nothing
    /// dropped, since no third order had begun. It is -1 when the array itself is whole and the
    /// fault lies behind it.
    /// </summary>
    [Theory]
    [InlineData("cut inside the third order", new[] { "s1", "s2" }, 1, 2)]
    [InlineData("cut inside a text of the second order", new[] { "s1" }, 1, 1)]
    [InlineData("cut after a comma", new[] { "s1", "s2" }, 0, 2)]
    [InlineData("cut before the closing bracket", new[] { "s1", "s2", "s3" }, 0, 3)]
    [InlineData("a syntax fault in the second order", new[] { "s1", "s3" }, 1, 1)]
    [InlineData("an unclosed text in the second order", new[] { "s1", "s3" }, 1, 1)]
    [InlineData("garbage between two orders", new[] { "s1", "s2", "s3" }, 1, 1)]
    [InlineData("garbage in place of the first order", new[] { "s2", "s3" }, 1, 0)]
    [InlineData("text after the array", new[] { "s1", "s2", "s3" }, 0, -1)]
    [InlineData("a bracket after the array", new[] { "s1", "s2", "s3" }, 0, -1)]
    [InlineData("a second array after the array", new[] { "s1", "s2", "s3" }, 0, -1)]
    [InlineData("a comment after the array", new[] { "s1", "s2", "s3" }, 0, -1)]
    public void A_torn_book_keeps_every_order_that_reads_whole_delivers_them_and_keeps_its_text(string damage, string[] kept, int dropped, int index)
    {
        var (sound, e) = ThreeOrders();
        // The unclosed text loses the quote that ends the GoodsID value, so later quotes pair up
        // wrongly; the reader must still find the start of the third order. The syntax fault loses
        // only the colon after GoodsID.
        var text = damage switch
        {
            "cut inside the third order" => "[" + e[0] + "," + e[1] + "," + e[2][..(e[2].Length / 2)],
            "cut inside a text of the second order" => "[" + e[0] + "," + e[1][..(e[1].IndexOf("gf.gems", StringComparison.Ordinal) + 3)],
            "cut after a comma" => "[" + e[0] + "," + e[1] + ",",
            "cut before the closing bracket" => "[" + e[0] + "," + e[1] + "," + e[2],
            "a syntax fault in the second order" => "[" + e[0] + "," + e[1].Replace("\"GoodsID\":", "\"GoodsID\"", StringComparison.Ordinal) + "," + e[2] + "]",
            "an unclosed text in the second order" => "[" + e[0] + "," + e[1].Replace("\",\"SerialID\"", ",\"SerialID\"", StringComparison.Ordinal) + "," + e[2] + "]",
            "garbage between two orders" => "[" + e[0] + ",x#\u0001," + e[1] + "," + e[2] + "]",
            "garbage in place of the first order" => "[\u0000\u00ff{{," + e[1] + "," + e[2] + "]",
            "text after the array" => sound + "garbage",
            "a bracket after the array" => sound + "]",
            "a second array after the array" => sound + "[]",
            _ => sound + "/* x */",
        };
        Adapter.Saved[PayOrderSaveModel.StoreKey] = text;
        InitPay();

        Assert.Equal(kept, Model.SaveModel.AllOrders().Select(o => o.SerialID));
        Assert.Equal(text, Adapter.Saved[PayOrderSaveModel.BackupKey]);
        // One fault gives one event, even where the orders after it are read again.
        var fail = JObject.Parse(Assert.Single(Adapter.Payloads("LoadOrderFail")));
        Assert.Equal((index, kept.Length, dropped), ((int)fail["Index"]!, (int)fail["Kept"]!, (int)fail["Dropped"]!));
        Assert.Equal(LogLevel.Error, Adapter.Tracks.Single(t => t.Name == "Pay_LoadOrderFail").Level);

        // The kept orders are delivered and tracked as usual; the raw text is safe before the first write.
        Adapter.Deliver = (_, _, _) => Task.FromResult(Granted(new Item(1, 1)));
        Assert.True(Run(Manager.UploadUnDeliverOrder()));
        Assert.Equal(kept, Adapter.Deliveries);
        // The last transition goes from Delivering (50) to Delivered (51), so a rescued order
        // takes the normal road through delivery.
        Assert.All(kept, s => Assert.Equal((50, 51, "DeliverSuccess"), Adapter.Transitions(s)[^1]));
        Assert.Equal(PayOrderSaveModel.BackupKey, Adapter.Writes[0].Key);
        Assert.Equal(kept, Adapter.Book().Select(o => o.SerialID));
        Assert.Equal(text, Adapter.Saved[PayOrderSaveModel.BackupKey]);
    }

    /// <summary>
    /// White space behind the array is no damage, unlike the other trailing text in the cases
    /// above.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" \n\t")]
    public void A_sound_book_loads_without_a_write_and_rewrites_to_the_same_text(string trailingSpace)
    {
        var (sound, _) = ThreeOrders();
        Adapter.Saved[PayOrderSaveModel.StoreKey] = sound + trailingSpace;
        InitPay();
        Assert.Equal(["s1", "s2", "s3"], Model.SaveModel.AllOrders().Select(o => o.SerialID));
        Assert.Empty(Adapter.Writes);
        Assert.Empty(Adapter.Payloads("LoadOrderFail"));

        // Updating an unchanged order still rewrites the whole book. The result equals the sound
        // text without its trailing space, so a load and a save lose nothing.
        Model.SaveModel.UpdateOrder(InBook("s2"));
        Assert.Equal(sound, Assert.Single(Adapter.Writes).Value);
    }

    /// <summary>
    /// A null user id and an empty one are different: an empty id matches the orders made while
    /// logged out, a null one matches no user at all.
    /// </summary>
    [Fact]
    public void An_order_stored_without_a_user_id_belongs_to_nobody()
    {
        StoreBook(
            Order("nobody-waiting", PayOrderState.DeliverFail, 1, user: null),
            Order("nobody-delivered", PayOrderState.Delivered, 2, user: null),
            Order("logged-out-waiting", PayOrderState.DeliverFail, 3, user: ""),
            Order("logged-out-delivered", PayOrderState.Delivered, 4, user: ""));
        PayAccount.OpenIdOverride = () => "";
        InitPay();
        Assert.Equal(["logged-out-waiting"], Model.GetDeliverFailOrder().Select(o => o.SerialID));
        Assert.Equal(["logged-out-delivered"], Manager.GetUnProcessOrder().Select(r => r.SerialID));
        Assert.Empty(Model.SaveModel.GetOrderBySerialID("nobody-waiting"));
        // Marking searches under the same user rule as the queries and throws when it finds no
        // order, so a caller cannot mistake a miss for success.
        Assert.Throws<KeyNotFoundException>(() => Model.UpdateByMarkProcessed("nobody-delivered", "test"));

        PayAccount.OpenIdOverride = () => Player;
        Assert.Empty(Model.GetDeliverFailOrder());
        // The orders hidden from the queries are still in the book and will be written back with
        // it.
        Assert.Equal(4, Model.SaveModel.AllOrders().Count);
    }

    [Fact]
    public void A_failed_backup_keeps_the_unreadable_book_unwritten_until_the_backup_succeeds()
    {
        Adapter.Saved[PayOrderSaveModel.StoreKey] = "[broken";
        Adapter.FailSaves = 2; // the backup at load and again at the first change
        InitPay();
        // This change tries the backup a second time. It fails again, so the new order stays in
        // memory only and the broken text is not overwritten.
        Model.SaveOrder(Order("new", PayOrderState.PaymentSuccess, Now));
        Assert.Equal("[broken", Adapter.Saved[PayOrderSaveModel.StoreKey]);

        // The third attempt at the backup succeeds, and only then is the book written, now with
        // the order that could not be stored before.
        Model.UpdateByStartDeliver(InBook("new"));
        Assert.Equal("[broken", Adapter.Saved[PayOrderSaveModel.BackupKey]);
        Assert.Equal(["new"], Adapter.Book().Select(o => o.SerialID));
        Assert.Equal(2, Adapter.Payloads("SaveOrderFail").Count);
    }

    [Fact]
    public void A_failed_save_is_tracked_the_book_in_memory_stays_and_the_next_change_rewrites_it()
    {
        InitPay();
        // Set after InitPay, so that the one failure falls on the save of order "a".
        Adapter.FailSaves = 1;
        Model.SaveOrder(Order("a", PayOrderState.PaymentSuccess, Now));
        Assert.False(Adapter.Saved.ContainsKey(PayOrderSaveModel.StoreKey));
        Assert.Single(Adapter.Payloads("SaveOrderFail"));
        Model.SaveOrder(Order("b", PayOrderState.PaymentSuccess, Now));
        // Each save writes the whole book, so saving "b" also stores "a" without a separate retry.
        Assert.Equal(["a", "b"], Adapter.Book().Select(o => o.SerialID));
    }

    [Fact]
    public void Updates_write_the_very_order_changed_even_when_serial_ids_are_absent()
    {
        InitPay();
        var first = Order("x", PayOrderState.DeliverFail, 1);
        first.SerialID = null;
        var second = Order("y", PayOrderState.DeliverFail, 2);
        second.SerialID = null;
        Model.SaveOrder(first);
        Model.SaveOrder(second);
        // Both serial ids are null, so a lookup by id could pick the first order. The update must
        // act on the instance passed in.
        Model.UpdateByStartDeliver(second);
        var book = Adapter.Book();
        Assert.Equal([PayOrderState.DeliverFail, PayOrderState.Delivering], book.Select(o => o.GetOrderState()));
    }
}
