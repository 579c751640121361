/*
 * Checks the rules by which the order model moves a purchase from the store's answer to delivery,
 * driven directly and without a backend. A test seeds the stored book if it needs one, calls
 * InitPay, and only then uses Model, because the model belongs to the initialised manager. It then
 * reads the outcome in two places: the order object, and what the adapter recorded as transitions,
 * tracked payloads, writes or saved book. CreatePayData and ParsePayResult form a pair, the first
 * writing the extra text that the second reads back.
 */
using Newtonsoft.Json.Linq;
using ZorCommon.Network;
using ZorCommon.Pay.Bean;

namespace ZorCommon.Pay.Tests;

public sealed class OrderModelTests : PayHarness
{
    /// <summary>
    /// Columns are result code, message, stored delivery count, codes that forbid a retry, expected
    /// state and tracked reason. The count bound is judged before the final codes: 31 with 500
    /// listed still reports CountBounds. A count of 30 may retry and 31 may not, while success is
    /// Delivered even at 31. A retryable failure appends its message after an underscore, so a null
    /// message leaves "Deliver-1_"; a final code omits both.
    /// </summary>
    public static TheoryData<int, string?, int, int[], PayOrderState, string> DeliveryOutcomes => new()
    {
        { 500, "busy", 3, [], PayOrderState.DeliverFail, "Deliver500_busy" },
        { 500, "busy", 30, [], PayOrderState.DeliverFail, "Deliver500_busy" },
        { 500, "busy", 31, [], PayOrderState.Undeliverable, "Deliver500_CountBounds_31" },
        { 500, "busy", 2, [500], PayOrderState.Undeliverable, "Deliver500" },
        { 500, "busy", 31, [500], PayOrderState.Undeliverable, "Deliver500_CountBounds_31" },
        { -1, null, 1, [], PayOrderState.DeliverFail, "Deliver-1_" },
        { -1, null, 1, [-1], PayOrderState.Undeliverable, "Deliver-1" },
        { 0, "success", 31, [], PayOrderState.Delivered, "DeliverSuccess" },
    };

    [Theory]
    [MemberData(nameof(DeliveryOutcomes))]
    public void A_delivery_result_moves_the_order_by_count_bound_final_codes_and_message(
        int code, string? msg, int deliverCount, int[] cannotRetry, PayOrderState expected, string reason)
    {
        Config.CannotRetryCode = cannotRetry;
        StoreBook(Order("s", PayOrderState.DeliverFail, Now, deliverCount: deliverCount));
        InitPay();
        // The order must be the book's own record, fetched after InitPay has loaded it. The reason
        // for a stored 31 also ends in 31, so neither call below adds to the count before the
        // bound is judged.
        var order = InBook("s");
        Model.UpdateByStartDeliver(order);
        Model.UpdateByDeliverResult(order, code == 0 ? Granted(new Item(7, 2)) : Failed(code, msg));

        Assert.Equal(expected, order.GetOrderState());
        // Tuples are from-state, to-state and reason. The stored DeliverFail order leaves 52 for
        // 50 on StartDeliver, and the result then moves it from 50 to the expected state.
        Assert.Equal([(52, 50, "StartDeliver"), (50, (int)expected, reason)], Adapter.Transitions("s"));
        Assert.Equal(expected, Adapter.Book().Single().GetOrderState());
    }

    [Fact]
    public void Success_without_data_tracks_no_rewards_and_keeps_the_reward_field()
    {
        // The earlier reward gives the test something to lose: a success whose data is null must
        // neither overwrite it nor report it as newly granted.
        var stored = Order("s", PayOrderState.DeliverFail, Now);
        stored.SetRewards([new Item(1, 1)]);
        StoreBook(stored);
        InitPay();
        var order = InBook("s");
        Model.UpdateByStartDeliver(order);
        Model.UpdateByDeliverResult(order, new Result<List<Item>> { code = 0 });
        Assert.Equal(PayOrderState.Delivered, order.GetOrderState());
        Assert.DoesNotContain("Rewards", Adapter.Payloads("OrderState")[^1]);
        Assert.Equal(1, order.GetRewards()!.Single().ID);

        var withRewards = Order("t", PayOrderState.DeliverFail, Now);
        Model.SaveOrder(withRewards);
        Model.UpdateByStartDeliver(withRewards);
        Model.UpdateByDeliverResult(withRewards, Granted(new Item(1001, 5)));
        // Starting the delivery tracks a transition too, so the last OrderState payload is the one
        // that belongs to the result.
        Assert.Equal("""[{"ID":1001,"Count":5}]""", JObject.Parse(Adapter.Payloads("OrderState")[^1])["Rewards"]!.ToString(Newtonsoft.Json.Formatting.None));
    }

    [Fact]
    public void No_state_moves_backwards()
    {
        // Both orders are already past delivery. Starting a delivery again throws, whereas a late
        // result or a repeated processing mark is ignored, leaving the state alone and tracking
        // nothing.
        StoreBook(Order("d", PayOrderState.Delivered, Now), Order("p", PayOrderState.Processed, Now));
        InitPay();
        var delivered = InBook("d");
        Assert.Throws<InvalidOperationException>(() => Model.UpdateByStartDeliver(delivered));
        Model.UpdateByDeliverResult(delivered, Failed(500, "late"));
        Model.UpdateByMarkProcessed("p", "OrderChecker0");
        Model.UpdateByProcessResult(InBook("p"), true);
        Assert.Equal(PayOrderState.Delivered, delivered.GetOrderState());
        Assert.Equal(PayOrderState.Processed, InBook("p").GetOrderState());
        Assert.Empty(Adapter.Payloads("OrderState"));
        // An unknown serial is not treated like a repeated mark: it throws.
        Assert.Throws<KeyNotFoundException>(() => Model.UpdateByMarkProcessed("missing", "x"));
    }

    /// <summary>
    /// Codes 0, 20012 and 20013 have states of their own; the other codes tried, positive or
    /// negative, end as PaymentFail.
    /// </summary>
    [Theory]
    [InlineData(0L, PayOrderState.PaymentSuccess)]
    [InlineData(20012L, PayOrderState.PaymentCancelled)]
    [InlineData(20013L, PayOrderState.IAPOrderPending)]
    [InlineData(1L, PayOrderState.PaymentFail)]
    [InlineData(-1L, PayOrderState.PaymentFail)]
    public void Store_codes_give_the_order_state(long code, PayOrderState state)
    {
        InitPay();
        var extra = Model.CreatePayData(new TestPayReq("p1", "g1"), "serial1");
        var order = Model.ParsePayResult(code, extra, "m", "p1", "GPA.1");
        Assert.Equal(state, order.GetOrderState());
        // Goods and serial are not arguments of ParsePayResult, so these values prove the round
        // trip through the extra text.
        Assert.Equal(("g1", "serial1", Player, code), (order.GoodsID, order.SerialID, order.UserId, order.IAPCode));
        Assert.Equal(new TestPayReq("p1", "g1").Goods, Newtonsoft.Json.JsonConvert.DeserializeObject<TestPayReq>(order.PayReq!)!.Goods);
        Assert.Empty(Adapter.Payloads("OrderState"));
    }

    /// <summary>
    /// The placement is looked for in the argument, then in the extra's product, then in the last
    /// CreatePayData call. Only the last step tracks UsingFallbackPid, since that placement may
    /// belong to another purchase.
    /// </summary>
    [Fact]
    public void The_placement_falls_back_to_the_extra_then_to_the_last_purchase()
    {
        InitPay();
        // The unknown key and the numeric price check that such store JSON still yields a product.
        Store.Placements["p9"] = """{"placementId":"p9","productId":"gems","unknownKey":1,"originProductPrice":0.99}""";
        var withProduct = Model.CreatePayData(new TestPayReq("p9", "g"), "s1");
        Assert.Equal("p9", Model.ParsePayResult(1, withProduct, "", "", null).PlacementId);
        Assert.Empty(Adapter.Payloads("UsingFallbackPid"));

        // This extra has a serial but no product, so p9 can only come from the CreatePayData call
        // above.
        var noProduct = PayJson.Write(new PayExtra { SerialID = "s2" });
        Assert.Equal("p9", Model.ParsePayResult(1, noProduct, "", null, null).PlacementId);
        Assert.Equal(["p9"], Adapter.Payloads("UsingFallbackPid"));
    }

    [Fact]
    public void Before_any_purchase_the_fallback_is_empty_and_tracked_as_empty()
    {
        InitPay();
        // No CreatePayData has run, so the order keeps a null placement while the tracked payload
        // is an empty string.
        Assert.Null(Model.ParsePayResult(1, "", "", null, null).PlacementId);
        Assert.Equal([""], Adapter.Payloads("UsingFallbackPid"));
    }

    /// <summary>
    /// The player has paid, so losing the extra must not lose the order. The serial becomes 32
    /// lowercase hex digits, the placement comes from the argument, and one error-level event
    /// records the anomaly.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{not json")]
    [InlineData("")]
    public void A_paid_result_with_an_absent_or_unreadable_extra_still_makes_an_order_with_a_fresh_serial(string? extra)
    {
        InitPay();
        var order = Model.ParsePayResult(0, extra, "success", "p1", "GPA.7");
        Assert.Equal(PayOrderState.PaymentSuccess, order.GetOrderState());
        Assert.Matches("^[0-9a-f]{32}$", order.SerialID);
        Assert.Equal("p1", order.PlacementId);
        var anomaly = Assert.Single(Adapter.Tracks, t => t.Name == "Pay_InvalidDevExtra");
        Assert.Equal(LogLevel.Error, anomaly.Level);
    }

    /// <summary>
    /// The age limit is exclusive: 179,999 ms is a repeat and 180,000 ms is not. Goods and user
    /// must match, and Delivered, Undeliverable and Processed orders do not block a new purchase.
    /// </summary>
    [Theory]
    [InlineData(179_999, "p1", "g1", Player, PayOrderState.PaymentSuccess, true)]
    [InlineData(180_000, "p1", "g1", Player, PayOrderState.PaymentSuccess, false)]
    [InlineData(-60_000, "p1", "g1", Player, PayOrderState.DeliverFail, false)] // dated ahead of the server: no repeat
    [InlineData(-3 * 86_400_000L, "p1", "g1", Player, PayOrderState.PaymentSuccess, false)]
    [InlineData(1_000, "p1", "g1", Player, PayOrderState.Delivering, true)]
    [InlineData(1_000, "p1", "g2", Player, PayOrderState.PaymentSuccess, false)]
    [InlineData(1_000, "p1", "g1", "other", PayOrderState.PaymentSuccess, false)]
    [InlineData(1_000, "p1", "g1", Player, PayOrderState.Delivered, false)]
    [InlineData(1_000, "p1", "g1", Player, PayOrderState.Undeliverable, false)]
    [InlineData(1_000, "p1", "g1", Player, PayOrderState.Processed, false)]
    public void A_like_undelivered_order_under_three_minutes_old_is_a_repeat(long age, string placement, string goods, string user, PayOrderState state, bool repeat)
    {
        Time.Advance(TimeSpan.FromSeconds(1));
        // The server runs 50 s ahead of the device so that the wrong clock shows. An order aged
        // 180,000 ms by the server is only 130,000 ms old by the device, which would wrongly make
        // it a repeat.
        TimeSync.FixTime(Now + 50_000); // the server clock decides
        var serverNow = Now + 50_000;
        InitPay();
        Model.SaveOrder(Order("s", state, serverNow - age, user: user, placement: placement, goods: goods));
        Assert.Equal(repeat, Model.HasUnDeliverOrder("p1", "g1"));
    }

    [Fact]
    public void A_refused_repeat_order_is_unsaved_and_carries_the_request()
    {
        InitPay();
        var order = Model.CreateOrderByRepeatPlace(new TestPayReq("p1", "g1"));
        // The null serial and zero creation time mark an order that never entered the book, and
        // the empty write list below confirms it.
        Assert.Equal((PayOrderState.RepeatPlaceOrder, -1L, "p1", "g1", (string?)null, 0L),
            (order.GetOrderState(), order.IAPCode, order.PlacementId, order.GoodsID, order.SerialID, order.CreateTime));
        Assert.Contains("\"Goods\":\"g1\"", order.PayReq);
        Assert.Empty(Adapter.Writes);
    }

    [Fact]
    public void The_developer_extra_carries_product_serial_goods_and_the_request_text()
    {
        InitPay();
        Store.Placements["p1"] = """{"placementId":"p1","productId":"gems","productPrice":"0.99"}""";
        var extra = JObject.Parse(Model.CreatePayData(new TestPayReq("p1", "g1"), "abc"));
        // The sequences are compared in order, so reordering the extra's properties fails here as
        // well.
        Assert.Equal(["Product", "SerialID", "GoodsID", "PayReq", "UserId"], extra.Properties().Select(p => p.Name));
        Assert.Equal(Player, (string?)extra["UserId"]);
        Assert.Equal("gems", (string?)extra["Product"]!["productId"]);
        // PayReq is JSON text held in a string, not a nested object, so a reader has to parse it a
        // second time.
        Assert.Equal("""{"Placement":"p1","Goods":"g1","Quantity":1}""", (string?)extra["PayReq"]);
    }
}
