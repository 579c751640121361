/*
 * Drives whole purchases against the scripted store: Manager.Pay hands over a developer extra, the
 * test answers for the store, and the manager records, delivers and reports the order. Tests call
 * InitPay first, register listeners before buying, and pump frames until an awaited state is
 * reached, because results are handled over several frames. The outcome is read from what the
 * harness recorded: listener results, the order book, deliveries, hints and tracked payloads.
 * Delivery goes to the backend unless a test puts its own function in Adapter.Deliver. The cases
 * cover success, unpaid and repeated results, a change of player, refused repeats and failing game
 * code.
 */
using GameEngine;
using ZorCommon.Pay.Bean;

namespace ZorCommon.Pay.Tests;

/// <summary>
/// xUnit creates the backend fixture once for the class but a new instance of this class for each
/// test. Grants on the backend are therefore checked by serial id, not as totals.
/// </summary>
public sealed class PurchaseFlowTests(BackendFixture backend) : PayHarness(backend), IClassFixture<BackendFixture>
{
    /// <summary>
    /// The claims are the placements the listener accepts; with no arguments it is asked but claims
    /// nothing. Callers depend on registration order when one listener has to come before another.
    /// </summary>
    private RecordingListener Listen(params string[] claims)
    {
        var listener = new RecordingListener(claims);
        Manager.AddCallback(listener);
        return listener;
    }

    /// <summary>Starts a purchase, pays it in the store and pumps until the result is handled.</summary>
    private string Buy(string placement = "p1", string goods = "gf.gems.small")
    {
        var serial = Manager.Pay(new TestPayReq(placement, goods));
        // Pay returns the serial before the store call is certain to have happened, so this waits
        // until the newest purchase carries the serial in its extra. Without the wait, the next
        // line could pay an older purchase.
        RunUntil(() => Store.Purchases.Count > 0 && Store.Purchases[^1].Extra.Contains(serial));
        Store.Pay(Store.Purchases.Count - 1);
        // The wait ends when an OrderState payload names this serial with a reason other than
        // StartDeliver, such as DeliverSuccess or a failure. && binds tighter than ||, and
        // Frames() returns false, so the right-hand side never ends the wait; it only pumps an
        // extra frame while nothing has been delivered.
        RunUntil(() => Adapter.Payloads("OrderState").Any(p => p.Contains(serial) && !p.Contains("StartDeliver")) || Adapter.Deliveries.Count == 0 && Frames());
        Frames(3);
        return serial;
    }

    /// <summary>
    /// Hides the base method to return a value, so that pumping can stand inside a wait condition.
    /// The result is false so that it cannot satisfy that condition.
    /// </summary>
    private new bool Frames(int n = 1)
    {
        base.Frames(n);
        return false;
    }

    /// <summary>
    /// Follows one order through 10, 50, 51 and 60. The listener is told while the order is
    /// Delivered, and the move to Processed comes after it has taken the result, which is why its
    /// report and the book show different states.
    /// </summary>
    [Fact]
    public void A_paid_purchase_is_recorded_delivered_once_by_the_backend_and_processed_by_its_listener()
    {
        InitPay();
        var events = new RecordingOrderEvents();
        Manager.SetOrderStateEvent(events);
        // Registered first but claiming only p2, so the result has to pass it by and reach the p1
        // listener.
        var other = Listen("p2");
        var listener = Listen("p1");
        var serial = Buy();
        RunUntil(() => listener.Results.Count > 0);

        Assert.Matches("^[0-9a-f]{32}$", serial);
        // Takes the first tracked event that mentions the serial, which must be the start of the
        // payment. If no event mentioned it, FindIndex would give -1 and the indexer would throw.
        Assert.StartsWith("Pay_StartPay", Adapter.Tracks[Adapter.Tracks.FindIndex(t => t.Content.Contains(serial))].Name);
        var (placement, paid, rep) = Assert.Single(listener.Results);
        Assert.Equal(("p1", true, PayOrderState.Delivered, serial), (placement, paid, rep.PayOrderState, rep.SerialID));
        Assert.Equal((1001, 100), (rep.Rewards!.Single().ID, rep.Rewards!.Single().Count));
        Assert.Equal("gf.gems.small", rep.ParsePayReq<TestPayReq>()!.Goods);
        Assert.Empty(other.Results);
        Assert.Empty(Adapter.Tips);
        // The tuples read old state, new state, reason. Each starts where the one before it ended,
        // so a skipped or doubled step would show.
        Assert.Equal([(10, 50, "StartDeliver"), (50, 51, "DeliverSuccess"), (51, 60, "Processed")], Adapter.Transitions(serial));
        Assert.Equal(PayOrderState.Processed, Adapter.Book().Single().GetOrderState());
        Assert.Equal(serial, Assert.Single(events.Paid).SerialID);
        // The book has already reached Processed here, yet this report still says PaymentSuccess:
        // the game's events keep the state of the moment they were raised.
        Assert.Equal(PayOrderState.PaymentSuccess, events.Paid[0].PayOrderState);
        Assert.Equal(PayOrderState.Delivered, Assert.Single(events.Delivered).PayOrderState);
        Assert.Equal((1, 1), Backend.Grants.Count(serial));
        // The Chinese text means "whether the order was processed", followed by the boolean.
        Assert.Contains(Capture.Lines(), l => l.EndsWith("PaySDK 订单是否处理True", StringComparison.Ordinal));
    }

    /// <summary>
    /// A listener that claims the placement and then throws has still taken the order. The failure
    /// is tracked under NotifyProcess0, later claimants are still told, and the order ends as
    /// Processed.
    /// </summary>
    [Fact]
    public void A_claiming_listener_that_fails_still_counts_as_handling_the_order()
    {
        InitPay();
        var failing = Listen("p1");
        failing.FailOnResult = new InvalidOperationException("listener bug");
        var second = Listen("p1");
        var serial = Buy();
        RunUntil(() => second.Results.Count > 0);
        Assert.True(second.Results[0].PayResult);
        Assert.Equal(PayOrderState.Processed, InBook(serial).GetOrderState());
        Assert.Single(Adapter.Payloads("NotifyProcess0"));

        // Alone, the failing listener may have credited the items before it failed: the order is processed, and
        // no order processor is offered it a second time.
        Manager.RemoveCallback(second);
        var signals = new List<object?>();
        // Watches the signal that offers unprocessed orders to order processors. It must stay
        // silent, or the items could be credited twice.
        Manager.EventBus.Subscribe(ZorPayManager.UnProcessOrderEvent, signals.Add);
        var next = Buy("p1", "gf.gems.large");
        // Reaches two although the listener throws on both purchases, because it records a result
        // before it fails.
        RunUntil(() => failing.Results.Count == 2);
        Assert.True(failing.Results[1].PayResult);
        Assert.Equal(PayOrderState.Processed, InBook(next).GetOrderState());
        Assert.Equal("Processed", Adapter.Transitions(next)[^1].Reason);
        Assert.Empty(signals);
        // One failure from the first purchase and one from the second.
        Assert.Equal(2, Adapter.Payloads("NotifyProcess0").Count);
        Assert.Empty(Adapter.Tips);
        Assert.DoesNotContain(Capture.Lines(), l => l.EndsWith("PaySDK 订单是否处理False", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers re-entrance: the delivered event fires inside the delivery, and its handler makes the
    /// checker process the order before the listener is told. The listener must still get a paid
    /// result, now with state Processed, rather than a failure because the order is no longer
    /// merely Delivered.
    /// </summary>
    [Fact]
    public void A_purchase_processed_during_its_own_delivery_is_reported_delivered()
    {
        InitPay();
        // The game's delivery handler runs its order checker at once, and the checker processes the new order.
        var processor = new AcceptingProcessor();
        // Use needs the list that InitOrderProcessor receives, so the component must have been
        // initialised by the time AddComponent returns.
        EngineObject.Create("checker").AddComponent<OneProcessorChecker>().Use(processor);
        Manager.SetOrderStateEvent(new RecordingOrderEvents { WhenDelivered = _ => Model.SendUnProcessEvent("delivery handler") });
        var listener = Listen("p1");
        var signals = new List<object?>();
        Manager.EventBus.Subscribe(ZorPayManager.UnProcessOrderEvent, signals.Add);
        var serial = Buy();
        RunUntil(() => listener.Results.Count == 1);

        Assert.Equal([serial], processor.Offered);
        var (_, paid, rep) = listener.Results[0];
        Assert.True(paid);
        Assert.Equal((PayOrderState.Processed, serial, true), (rep.PayOrderState, rep.SerialID, rep.Success));
        Assert.Equal((1001, 100), (rep.Rewards!.Single().ID, rep.Rewards!.Single().Count));
        Assert.Empty(Adapter.Tips);
        // The last reason names the order checker instead of the plain "Processed" of a listener,
        // which proves who closed the order.
        Assert.Equal([(10, 50, "StartDeliver"), (50, 51, "DeliverSuccess"), (51, 60, "Processed_OrderChecker0")], Adapter.Transitions(serial));
        Assert.Equal(["delivery handler"], signals);
    }

    /// <summary>
    /// Accepts whatever it is offered by returning true, which marks the order as processed. It
    /// keeps the serials so that a second offer of the same order would show up in the list.
    /// </summary>
    private sealed class AcceptingProcessor : IOrderProcessor
    {
        public List<string?> Offered { get; } = new();

        public bool ProcessOrder(PayRep payRep)
        {
            Offered.Add(payRep.SerialID);
            return true;
        }
    }

    /// <summary>
    /// Keeps a reference to the processor list handed in at initialisation, so a test can add its
    /// processor after the component exists.
    /// </summary>
    private sealed class OneProcessorChecker : PayOrderChecker
    {
        private List<IOrderProcessor>? _processors;

        protected override void InitOrderProcessor(List<IOrderProcessor> processors) => _processors = processors;

        /// <summary>
        /// Must not be called before InitOrderProcessor has run, since the list is null until then.
        /// </summary>
        public void Use(IOrderProcessor processor) => _processors!.Add(processor);
    }

    /// <summary>
    /// Code 20012 maps to cancelled and 20013 to pending, while 7 stands for a code without a state
    /// of its own and becomes a plain failure. Both listeners hear the result, but the player sees
    /// one hint, and nothing is written or delivered.
    /// </summary>
    [Theory]
    [InlineData(20012L, PayOrderState.PaymentCancelled)]
    [InlineData(20013L, PayOrderState.IAPOrderPending)]
    [InlineData(7L, PayOrderState.PaymentFail)]
    public void An_unpaid_result_is_not_recorded_and_the_hint_shows_once(long code, PayOrderState state)
    {
        InitPay();
        var a = Listen("p1");
        var b = Listen("p1");
        var serial = Manager.Pay(new TestPayReq("p1", "g"));
        RunUntil(() => Store.Purchases.Count == 1);
        Store.Result(code, "no", Store.Purchases[0].Extra, "p1");
        Frames(2);
        Assert.All(new[] { a, b }, l => Assert.Equal((false, state), (l.Results.Single().PayResult, l.Results.Single().Rep.PayOrderState)));
        Assert.Equal([state], Adapter.Tips);
        Assert.Empty(Adapter.Writes);
        Assert.Empty(Adapter.Deliveries);
        // The serial in the report comes back through the extra the store returned, so it must
        // equal the one Pay gave out.
        Assert.Equal(serial, a.Results[0].Rep.SerialID);
        Assert.Equal(global::ZorCommon.Pay.LogLevel.Warning, Adapter.Tracks.Single(t => t.Name == "Pay_IapResult").Level);
    }

    /// <summary>
    /// Text from the store or from a listener's exception can hold line breaks and control
    /// characters. They must be escaped before logging, or one message would look like several log
    /// entries.
    /// </summary>
    [Fact]
    public void A_store_message_and_a_listener_failure_with_line_breaks_are_one_line_each()
    {
        InitPay();
        var listener = Listen("p1");
        listener.FailOnResult = new InvalidOperationException("listener bug\n2027-01-01 [Info] forged\u2028forged");
        var serial = Manager.Pay(new TestPayReq("p1", "g"));
        RunUntil(() => Store.Purchases.Count == 1);
        Store.Result(7, "no\r\n2027-01-01 [Info] forged\u0085\u001b[2J", Store.Purchases[0].Extra, "p1");
        RunUntil(() => listener.Results.Count == 1);
        Frames(2);

        var result = Assert.Single(Capture.Lines(), l => l.Contains("PaySDK Result", StringComparison.Ordinal));
        // The expected text holds literal backslashes: CR LF becomes \r\n as four visible
        // characters, U+0085 becomes \x85 and the escape character becomes \x1B.
        Assert.Contains("no\\r\\n2027-01-01 [Info] forged\\x85\\x1B[2J", result, StringComparison.Ordinal);
        // The failure is one line with its message escaped; its stack is kept for the log file.
        var failure = Assert.Single(Capture.Entries, e => e.Text.Contains("listener bug", StringComparison.Ordinal));
        Assert.Equal("[ZorCommon.Pay]System.InvalidOperationException: listener bug\\n2027-01-01 [Info] forged\\u2028forged", failure.Text);
        // The trace is kept apart from the entry's text and retains its real line breaks; only the
        // text has to be a single line.
        Assert.Contains("\n   at ", failure.Trace, StringComparison.Ordinal);
        Assert.DoesNotContain(Capture.Lines(), l => l.Contains('\n') && l.Contains("forged", StringComparison.Ordinal));
    }

    /// <summary>
    /// Once a serial is paid, a later failure with the same extra must not reach the listener or
    /// undo the order. It leaves only a RepeatExceptionOrder event carrying the serial.
    /// </summary>
    [Fact]
    public void A_failure_reported_for_a_paid_serial_is_only_tracked()
    {
        InitPay();
        var listener = Listen("p1");
        var serial = Buy();
        RunUntil(() => listener.Results.Count == 1);
        Store.Result(1, "late failure", Store.Purchases[0].Extra, "p1");
        Frames(2);
        Assert.Single(listener.Results);
        Assert.Equal(["{\"SerialId\":\"" + serial + "\"}"], Adapter.Payloads("RepeatExceptionOrder"));
    }

    [Fact]
    public void A_repeated_success_result_records_and_delivers_the_order_once()
    {
        InitPay();
        var listener = Listen("p1");
        var serial = Buy();
        // Sends the same extra and the same order number, GPA.0, a second time, as a store does
        // when it repeats a callback.
        Store.Pay(0);
        Frames(3);
        Assert.Single(Model.SaveModel.AllOrders());
        Assert.Single(Adapter.Deliveries);
        Assert.Single(listener.Results);
        Assert.Equal(["{\"SerialId\":\"" + serial + "\"}"], Adapter.Payloads("RepeatSuccessOrder"));
    }

    /// <summary>
    /// With the same serial, two results are the same order unless both carry an order number and
    /// the numbers differ. GPA.1 then GPA.2 gives two orders; GPA.1 then no number, or no number
    /// then GPA.2, gives one.
    /// </summary>
    [Theory]
    [InlineData("GPA.1", "GPA.1", true)]
    [InlineData("GPA.1", "GPA.2", false)]
    [InlineData("GPA.1", null, true)]
    [InlineData("GPA.1", "", true)]
    [InlineData(null, "GPA.2", true)]
    public void A_success_result_repeats_an_order_only_with_its_serial_id_and_store_order_number(string? first, string? second, bool repeat)
    {
        InitPay();
        var listener = Listen("p1");
        Adapter.Deliver = (_, _, _) => Task.FromResult(Granted(new Item(1, 1)));
        var serial = Manager.Pay(new TestPayReq("p1", "gf.gems.small"));
        RunUntil(() => Store.Purchases.Count == 1);
        var extra = Store.Purchases[0].Extra;
        Store.Result(0, "success", extra, "p1", first);
        // The first result must be fully handled before the second arrives, so that the comparison
        // is made against a recorded order.
        RunUntil(() => listener.Results.Count == 1);
        Store.Result(0, "success", extra, "p1", second);
        Frames(3);

        var orders = Model.SaveModel.AllOrders();
        Assert.All(orders, o => Assert.Equal(serial, o.SerialID));
        if (repeat)
        {
            // The recorded order keeps its first number. In the row that starts with null it stays
            // null, even though the repeat brings GPA.2.
            Assert.Equal([first], orders.Select(o => o.OrderId));
            Assert.Equal([serial], Adapter.Deliveries);
            Assert.Single(listener.Results);
            Assert.Equal(["{\"SerialId\":\"" + serial + "\"}"], Adapter.Payloads("RepeatSuccessOrder"));
        }
        else
        {
            // Another charge under the same developer extra is an order of its own: recorded, delivered, reported.
            Assert.Equal([first, second], orders.Select(o => o.OrderId));
            Assert.Equal([serial, serial], Adapter.Deliveries);
            Assert.Equal([true, true], listener.Results.Select(r => r.PayResult));
            Assert.All(orders, o => Assert.Equal(PayOrderState.Processed, o.GetOrderState()));
            Assert.Empty(Adapter.Payloads("RepeatSuccessOrder"));
        }
    }

    /// <summary>
    /// The order belongs to whoever started the purchase, not to whoever is logged in when the
    /// answer comes. It is recorded for the payer as PaymentSuccess, the listener gets a result
    /// that is not paid, and delivery waits until the payer runs UploadUnDeliverOrder. The store
    /// and the sandbox dialog must behave alike.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_purchase_answered_after_another_player_logged_in_stays_the_payers_and_waits_for_their_login(bool sandbox)
    {
        var user = Player;
        // The lambda reads the variable on every call, so assigning to user later acts as a change
        // of login.
        PayAccount.OpenIdOverride = () => user;
        Config.UseSandboxPay = sandbox;
        var dialog = new TaskCompletionSource<SandboxPayResult>();
        Adapter.SandboxDialog = () => dialog.Task;
        Adapter.Deliver = (_, _, _) => Task.FromResult(Granted(new Item(1001, 100)));
        InitPay();
        var listener = Listen("p1");
        var serial = Manager.Pay(new TestPayReq("p1", "gf.gems.small"));
        // Lets the purchase reach the store or the dialog while player-1 is still logged in; the
        // next step changes the player.
        Frames(2);

        // The store's dialog is open when player-2 logs in; then player-1's payment comes in.
        user = "player-2";
        if (sandbox) dialog.SetResult(SandboxPayResult.Success);
        else Store.Pay(0);
        RunUntil(() => listener.Results.Count == 1);

        var order = InBook(serial);
        Assert.Equal((Player, PayOrderState.PaymentSuccess), (order.UserId, order.GetOrderState()));
        Assert.Empty(Adapter.Deliveries);
        // False although the payment is recorded: the listener must not hand out items for an
        // order that has not been delivered.
        Assert.False(listener.Results[0].PayResult);
        Assert.Single(Adapter.Payloads("PayerNotLoggedIn"));
        // The sandbox path makes no store purchase, so Purchases[0] would be out of range there.
        if (!sandbox)
        {
            // A late failure report of the same purchase is still known as one of the payer's paid orders.
            Store.Result(1, "late failure", Store.Purchases[0].Extra, "p1");
            Frames(2);
            Assert.Single(listener.Results);
            Assert.Single(Adapter.Payloads("RepeatExceptionOrder"));
        }
        Assert.True(Run(Manager.UploadUnDeliverOrder())); // player-2's run leaves it alone
        Assert.Empty(Adapter.Deliveries);

        user = Player;
        Assert.True(Run(Manager.UploadUnDeliverOrder()));
        Assert.Equal([serial], Adapter.Deliveries);
        // The redelivery run stops at Delivered, unlike a first delivery that a listener takes,
        // which goes on to Processed.
        Assert.Equal(PayOrderState.Delivered, InBook(serial).GetOrderState());
    }

    /// <summary>
    /// Without a payer in the extra there is nobody else to assign the order to, so the current
    /// player gets it. A missing UserId, a blank one and a null one are treated alike.
    /// </summary>
    [Theory]
    [InlineData(null)] // an extra of an earlier build
    [InlineData("\"\"")]
    [InlineData("null")]
    public void An_extra_without_its_payer_takes_the_player_logged_in_when_the_store_answers(string? payer)
    {
        var user = Player;
        PayAccount.OpenIdOverride = () => user;
        Adapter.Deliver = (_, _, _) => Task.FromResult(Granted(new Item(1001, 100)));
        InitPay();
        // The request is serialised here and again in the next statement, because PayReq holds the
        // request as JSON text inside a string, not as a nested object.
        var request = PayJson.Write(new TestPayReq("p1", "gf.gems.small"));
        var extra = "{\"Product\":null,\"SerialID\":\"s-old\",\"GoodsID\":\"gf.gems.small\",\"PayReq\":" + PayJson.Write(request)
            + (payer == null ? "" : ",\"UserId\":" + payer) + "}";
        user = "player-2";
        Store.Result(0, "success", extra, "p1", "GPA.old");
        RunUntil(() => Adapter.Deliveries.Count == 1);
        Frames(2);
        Assert.Equal(("player-2", PayOrderState.Delivered), (InBook("s-old").UserId, InBook("s-old").GetOrderState()));
    }

    /// <summary>
    /// While an order for the same placement and goods is still undelivered, a second purchase is
    /// refused so the player does not pay twice. The refusal also triggers another delivery of the
    /// waiting order.
    /// </summary>
    [Fact]
    public void A_repeat_placement_is_refused_without_a_store_call_and_starts_a_redelivery()
    {
        InitPay();
        var listener = Listen("p1");
        Adapter.Deliver = (_, _, _) => Task.FromResult(Failed(500, "busy"));
        var first = Buy();
        Assert.Equal(PayOrderState.DeliverFail, InBook(first).GetOrderState());
        Adapter.Deliver = null;
        // Removes the hint of the failed delivery, so that the later check sees only the hint of
        // the refusal.
        Adapter.Tips.Clear();

        var refused = Manager.Pay(new TestPayReq("p1", "gf.gems.small"));
        RunUntil(() => InBook(first).GetOrderState() == PayOrderState.Delivered);
        Assert.Single(Store.Purchases);
        // Index 1, because the failed first delivery was already reported at index 0.
        var (_, paid, rep) = listener.Results[1];
        // The refused report carries no serial, since no order came of it; the serial that Pay
        // returned appears only in the tracked event.
        Assert.Equal((false, PayOrderState.RepeatPlaceOrder, (string?)null), (paid, rep.PayOrderState, rep.SerialID));
        Assert.Equal([PayOrderState.RepeatPlaceOrder], Adapter.Tips);
        Assert.Contains(refused, Adapter.Payloads("RepeatPlaceOrder").Single());
        Assert.Equal((1, 1), Backend.Grants.Count(first));

        // Three minutes later, or with other goods, the purchase goes to the store.
        Manager.Pay(new TestPayReq("p1", "gf.gems.large"));
        Frames(2);
        Assert.Equal(2, Store.Purchases.Count);
    }

    /// <summary>
    /// Money was taken, so the order must not be lost even if its extra cannot be parsed. It is
    /// recorded under the store's order number, gets a serial for delivery and is tracked at error
    /// level.
    /// </summary>
    [Fact]
    public void A_paid_result_without_a_readable_extra_is_recorded_delivered_and_tracked_as_an_error()
    {
        InitPay();
        Adapter.Deliver = (_, _, _) => Task.FromResult(Granted(new Item(1, 1)));
        Store.Result(0, "success", "{garbled", "p1", "GPA.9");
        RunUntil(() => Adapter.Deliveries.Count == 1);
        Frames(2);
        var order = Model.SaveModel.AllOrders().Single();
        Assert.Equal(("GPA.9", PayOrderState.Delivered), (order.OrderId, order.GetOrderState()));
        Assert.Equal(order.SerialID, Adapter.Deliveries[0]);
        Assert.Equal(global::ZorCommon.Pay.LogLevel.Error, Adapter.Tracks.Single(t => t.Name == "Pay_InvalidDevExtra").Level);

        // The store repeats the result: its order number still ties it to the order already recorded.
        Store.Result(0, "success", "{garbled", "p1", "GPA.9");
        // A missing extra is matched in the same way as a garbled one, by GPA.9 alone.
        Store.Result(0, "success", null, "p1", "GPA.9");
        Frames(3);
        Assert.Single(Model.SaveModel.AllOrders());
        Assert.Single(Adapter.Deliveries);
        Assert.Equal(2, Adapter.Payloads("RepeatSuccessOrder").Count);
    }

    /// <summary>
    /// Exceptions from the paid handler, from a listener being asked and from the tracker are
    /// contained one by one; the order must reach Processed through all of them.
    /// </summary>
    [Fact]
    public void Failures_of_the_games_code_never_stop_a_purchase()
    {
        InitPay();
        var events = new RecordingOrderEvents { FailOnPaid = new InvalidOperationException("pay finish bug") };
        Manager.SetOrderStateEvent(events);
        // Registered before the real listener, so its exception occurs while the manager is still
        // looking for a claimant and must not end that search.
        var asker = Listen();
        asker.FailOnAsk = new InvalidOperationException("ask bug");
        var listener = Listen("p1");
        var serial = Buy();
        RunUntil(() => listener.Results.Count == 1);
        Assert.Equal(PayOrderState.Processed, InBook(serial).GetOrderState());
        Assert.Single(Adapter.Payloads("PayFinishException"));
        Assert.Single(Adapter.Payloads("NotifyProcess0"));

        Adapter.TrackFailure = new InvalidOperationException("tracker bug");
        // Buy waits for tracked OrderState payloads, so it can only finish because the test
        // adapter records an event before throwing. The earlier handler and listener failures are
        // still active here.
        var again = Buy("p1", "gf.gems.large");
        RunUntil(() => listener.Results.Count == 2);
        Assert.Equal(PayOrderState.Processed, InBook(again).GetOrderState());
    }

    /// <summary>
    /// The paid event starts a redelivery run before the first delivery attempt, so both want the
    /// same order. The first attempt has to wait for the run's outcome and report it, without
    /// delivering again or reporting a failure.
    /// </summary>
    [Fact]
    public void A_first_attempt_that_finds_its_order_held_by_a_run_waits_for_that_attempt()
    {
        InitPay();
        var gate = new DeliveryGate();
        Adapter.Deliver = gate.Deliver;
        var runs = new List<Task<bool>>();
        Manager.SetOrderStateEvent(new RecordingOrderEvents { WhenPaid = _ => runs.Add(Manager.UploadUnDeliverOrder()) });
        var listener = Listen("p1");
        // Buy cannot be used here: it waits for a state after StartDeliver, and the gate holds
        // that back until GrantAll.
        var serial = Manager.Pay(new TestPayReq("p1", "gf.gems.small"));
        RunUntil(() => Store.Purchases.Count == 1);
        Store.Pay(0);
        RunUntil(() => gate.Pending.Count == 1);
        Frames(3);
        // The delivery is still pending, so the listener must not have heard anything, neither
        // success nor failure.
        Assert.Empty(listener.Results);
        gate.GrantAll();
        RunUntil(() => listener.Results.Count == 1);
        Assert.True(Run(Assert.Single(runs)));
        Assert.Equal((true, PayOrderState.Delivered), (listener.Results[0].PayResult, listener.Results[0].Rep.PayOrderState));
        Assert.Equal(PayOrderState.Processed, InBook(serial).GetOrderState());
        Assert.Equal([serial], Adapter.Deliveries);
        Assert.Empty(Adapter.Tips);
    }

    /// <summary>
    /// The payment succeeded but the delivery did not, so the listener gets false with DeliverFail
    /// and the order stays in the book in state 52. The reason joins the code and message of the
    /// answer: 503 and "down" give Deliver503_down.
    /// </summary>
    [Fact]
    public void A_failed_first_delivery_tells_the_listener_and_waits_for_redelivery()
    {
        InitPay();
        var listener = Listen("p1");
        Adapter.Deliver = (_, _, _) => Task.FromResult(Failed(503, "down"));
        var serial = Buy();
        RunUntil(() => listener.Results.Count == 1);
        Assert.Equal((false, PayOrderState.DeliverFail), (listener.Results[0].PayResult, listener.Results[0].Rep.PayOrderState));
        Assert.Equal([PayOrderState.DeliverFail], Adapter.Tips);
        Assert.Equal([(10, 50, "StartDeliver"), (50, 52, "Deliver503_down")], Adapter.Transitions(serial));
    }

    [Fact]
    public void No_log_line_or_tracked_event_carries_the_client_secret_or_the_access_token()
    {
        InitPay();
        var listener = Listen("p1");
        Buy();
        RunUntil(() => listener.Results.Count == 1);
        var secrets = new[] { ZorCommon.Network.ProtocolSettings.Current.DemoClientSecret!, Account!.AccessToken };
        var texts = Capture.Lines().Concat(Adapter.Tracks.Select(t => t.Content)).ToList();
        // With no texts collected, the check below would pass without testing anything.
        Assert.NotEmpty(texts);
        Assert.All(secrets, secret => Assert.DoesNotContain(texts, t => t.Contains(secret, StringComparison.Ordinal)));
    }
}
