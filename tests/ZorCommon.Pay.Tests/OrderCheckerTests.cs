/*
 * Checks how a PayOrderChecker component offers delivered but unhandled orders to its processors,
 * and how an accepted order is marked Processed. A test stores a book, calls InitPay and then
 * Place, which creates a checker; the checker walks the orders as soon as it is enabled and again
 * on each SendUnProcessEvent. Processor records the orders it is offered and gives a scripted
 * answer. The processors reach a checker through the static _next, which has to be filled before
 * the component is created. The last test covers the EventBus alone.
 */
using GameEngine;
using ZorCommon.Pay.Bean;

namespace ZorCommon.Pay.Tests;

public sealed class OrderCheckerTests : PayHarness
{
    /// <summary>The processors the next checker gets.</summary>
    private static List<IOrderProcessor> _next = new();

    /// <summary>
    /// AddComponent takes no arguments, so the list comes from the static field. It is copied while
    /// the component is being added; a later change of _next does not touch this checker.
    /// </summary>
    private sealed class Checker : PayOrderChecker
    {
        protected override void InitOrderProcessor(List<IOrderProcessor> processors) => processors.AddRange(_next);
    }

    private sealed class Processor(Func<PayRep, bool> answer) : IOrderProcessor
    {
        public List<string?> Offered { get; } = new();

        public bool ProcessOrder(PayRep payRep)
        {
            // Recorded before the answer, so a processor that throws still counts as asked.
            Offered.Add(payRep.SerialID);
            return answer(payRep);
        }
    }

    private static Checker Place(params IOrderProcessor[] processors)
    {
        _next = processors.ToList();
        // The first walk happens inside this call, so a test can look at Offered as soon as Place
        // returns.
        return EngineObject.Create("checker").AddComponent<Checker>();
    }

    private List<string> Lines(string prefix) =>
        Capture.Lines().Where(l => l.StartsWith(ZorPayManager.LOGTag + prefix, StringComparison.Ordinal)).ToList();

    [Fact]
    public void Delivered_orders_go_to_the_first_processor_that_accepts()
    {
        StoreBook(Order("d1", PayOrderState.Delivered, 1, placement: "p1"), Order("d2", PayOrderState.Delivered, 2, placement: "p2"),
            Order("other", PayOrderState.Delivered, 0, user: "other"));
        InitPay();
        var declines = new Processor(_ => false);
        var accepts = new Processor(_ => true);
        var never = new Processor(_ => true);
        Place(declines, accepts, never);

        // The other user's order is the oldest, with time 0, but it is never offered; the rest
        // come oldest first.
        Assert.Equal(["d1", "d2"], accepts.Offered);
        Assert.Empty(never.Offered);
        // This line is logged for a processor that declines, even when the next one accepts: one
        // decliner and two orders give two lines.
        Assert.Equal(["ZorPay 未找到处理者 PlacementId:p1", "ZorPay 未找到处理者 PlacementId:p2"], Lines("ZorPay 未找到").Select(l => l[ZorPayManager.LOGTag.Length..]));
        Assert.Equal(2, Lines("ZorPay 已处理订单").Count);
        // The reason ends with the position of the accepting processor, counted from zero, so 1 is
        // the second. The state goes from Delivered (51) to Processed (60).
        Assert.Equal((51, 60, "Processed_OrderChecker1"), Adapter.Transitions("d1").Single());
        Assert.Empty(Manager.GetUnProcessOrder());
        Assert.Equal(PayOrderState.Delivered, Model.SaveModel.AllOrders().Single(o => o.SerialID == "other").GetOrderState());
    }

    [Fact]
    public void Each_charge_under_one_serial_id_is_offered_and_marked_as_its_own()
    {
        var first = Order("s", PayOrderState.Delivered, 1);
        first.OrderId = "GPA.1";
        var second = Order("s", PayOrderState.Delivered, 2);
        second.OrderId = "GPA.2";
        StoreBook(first, second);
        InitPay();
        // Only the second charge is accepted. Marking by serial id alone would hit GPA.1, the
        // first match, and leave the accepted charge open.
        var accepts = new Processor(rep => rep.OrderId == "GPA.2");
        Place(accepts);

        Assert.Equal(["s", "s"], accepts.Offered);
        var book = Model.SaveModel.AllOrders();
        Assert.Equal([("GPA.1", PayOrderState.Delivered), ("GPA.2", PayOrderState.Processed)], book.Select(o => (o.OrderId, o.GetOrderState())));
        Assert.Equal(["GPA.1"], Manager.GetUnProcessOrder().Select(r => r.OrderId));
    }

    [Fact]
    public void A_failing_processor_is_tracked_and_the_next_is_asked()
    {
        StoreBook(Order("d1", PayOrderState.Delivered, 1));
        InitPay();
        var accepts = new Processor(_ => true);
        Place(new Processor(_ => throw new InvalidOperationException("processor bug")), accepts);
        Assert.Equal(["d1"], accepts.Offered);
        // The event names the failing processor by its position, 0. An exception while being asked
        // counts as not accepted, so the walk goes on to position 1.
        Assert.Contains("\"Processor\":0", Adapter.Payloads("OrderChecker").Single());
        Assert.Equal("Processed_OrderChecker1", Adapter.Transitions("d1").Single().Reason);
    }

    [Fact]
    public void Unclaimed_orders_are_offered_again_on_the_signal_and_on_each_enable()
    {
        StoreBook(Order("d1", PayOrderState.Delivered, 1));
        InitPay();
        var declines = new Processor(_ => false);
        var checker = Place(declines);
        // Place made the first offer and this signal makes the second; the order is still
        // unclaimed, so it comes up again.
        Model.SendUnProcessEvent("UpdateByProcessResult:p1");
        Assert.Equal(["d1", "d1"], declines.Offered);
        Assert.Single(Lines("PaymentOrderChecker 出现未处理的异常订单 , Sender:UpdateByProcessResult:p1"));

        // A disabled checker must not hear the signal, so the count stays at 2. Enabling it walks
        // the orders at once, which makes 3.
        checker.Enabled = false;
        Model.SendUnProcessEvent("x");
        Assert.Equal(2, declines.Offered.Count);
        checker.Enabled = true;
        Assert.Equal(3, declines.Offered.Count);
        Model.SendUnProcessEvent("y");
        Assert.Equal(4, declines.Offered.Count); // subscribed once, not twice
    }

    [Fact]
    public void Before_init_a_checker_offers_nothing_until_the_next_signal()
    {
        StoreBook(Order("d1", PayOrderState.Delivered, 1));
        var accepts = new Processor(_ => true);
        // The checker is enabled while the book is not loaded yet, and must cope with that instead
        // of failing.
        Place(accepts);
        Assert.Empty(accepts.Offered);
        InitPay();
        // The signal after InitPay brings the one offer, so a checker placed too early still
        // catches up.
        Model.SendUnProcessEvent("later");
        Assert.Equal(["d1"], accepts.Offered);
    }

    [Fact]
    public void A_processor_that_accepts_but_whose_marking_fails_ends_the_walk_for_that_order()
    {
        StoreBook(Order("d1", PayOrderState.Delivered, 1), Order("d2", PayOrderState.Delivered, 2));
        InitPay();
        // The game's processor switches the account while it credits d1, so marking finds no such order; the game
        // switches back when it hears of the failure.
        var switching = new Processor(rep =>
        {
            // Marking looks the order up under the current user. With the account changed here it
            // finds no d1 and throws, although the processor has already answered true.
            if (rep.SerialID == "d1") PayAccount.OpenIdOverride = () => "someone-else";
            return true;
        });
        Adapter.WhenTracked = name =>
        {
            // Tracking the failure restores the account before the walk reaches d2, which is why
            // d2 can be marked normally.
            if (name == "Pay_OrderChecker") PayAccount.OpenIdOverride = () => Player;
        };
        var later = new Processor(_ => true);
        Place(switching, later);

        // It accepted d1 and may have credited it: no later processor is offered d1, and the walk goes on with d2.
        Assert.Equal(["d1", "d2"], switching.Offered);
        Assert.Empty(later.Offered);
        var failure = Adapter.Payloads("OrderChecker").Single();
        Assert.Contains("\"SerialID\":\"d1\",\"Processor\":0", failure);
        Assert.Contains("KeyNotFoundException", failure);
        // The failed marking leaves d1 in its old state, while d2 is unaffected.
        Assert.Equal(PayOrderState.Delivered, InBook("d1").GetOrderState());
        Assert.Equal(PayOrderState.Processed, InBook("d2").GetOrderState());
    }

    [Fact]
    public void The_book_is_read_again_before_each_processor()
    {
        StoreBook(Order("d1", PayOrderState.Delivered, 1), Order("d2", PayOrderState.Delivered, 2));
        InitPay();
        // The first processor handles both orders by a road of its own while it is asked about d1, and declines.
        var elsewhere = new Processor(rep =>
        {
            // Both orders leave the Delivered state while the walk is still at d1. A walk that
            // trusted the list it began with would offer d1 to the later processor and then d2 to
            // both.
            Model.UpdateByMarkProcessed("d1", "elsewhere");
            Model.UpdateByMarkProcessed("d2", "elsewhere");
            return false;
        });
        var later = new Processor(_ => true);
        Place(elsewhere, later);

        Assert.Equal(["d1"], elsewhere.Offered);
        Assert.Empty(later.Offered);
        Assert.Equal([(51, 60, "Processed_elsewhere")], Adapter.Transitions("d1"));
        Assert.Equal([(51, 60, "Processed_elsewhere")], Adapter.Transitions("d2"));
    }

    [Fact]
    public void An_order_handled_during_the_walk_is_not_offered_again()
    {
        StoreBook(Order("d1", PayOrderState.Delivered, 1));
        InitPay();
        var first = new Processor(_ => true);
        var second = new Processor(_ => true);
        // The field is swapped between the two creations, so each checker gets a processor of its
        // own.
        _next = [first];
        var one = EngineObject.Create("one").AddComponent<Checker>();
        _next = [second];
        EngineObject.Create("two").AddComponent<Checker>();
        // The first checker took d1 when it was created, so neither that creation nor this signal
        // leaves anything for the second one.
        Model.SendUnProcessEvent("both checkers hear it");
        Assert.Equal(["d1"], first.Offered);
        Assert.Empty(second.Offered);
        Assert.Single(Adapter.Transitions("d1"));
        Assert.NotNull(one);
    }

    [Fact]
    public void A_book_with_a_serial_id_twice_marks_the_delivered_one_so_it_is_not_offered_for_ever()
    {
        // Earlier builds could record one purchase twice.
        StoreBook(Order("dup", PayOrderState.Processed, Now - 2), Order("dup", PayOrderState.Delivered, Now - 1));
        // The Processed twin stands first in the book. If marking picked it by serial id, the
        // Delivered one would stay open and be offered again at each signal.
        InitPay();
        var accepts = new Processor(_ => true);
        Place(accepts);
        Model.SendUnProcessEvent("again");
        Assert.Equal(["dup"], accepts.Offered);
        Assert.All(Model.SaveModel.AllOrders(), o => Assert.Equal(PayOrderState.Processed, o.GetOrderState()));
    }

    [Fact]
    public void The_event_bus_calls_handlers_in_order_and_ignores_unknown_names()
    {
        var bus = new EventBus();
        var calls = new List<string>();
        Action<object?> a = x => calls.Add("a" + x);
        Action<object?> b = x => calls.Add("b" + x);
        bus.Trigger("nobody");
        bus.Subscribe("e", a);
        bus.Subscribe("e", b);
        // The same handler may be subscribed twice and is then called twice per trigger.
        bus.Subscribe("e", a);
        bus.Trigger("e", 1);
        // Removes one subscription, the last of that handler: a, b, a becomes a, b, so the next
        // trigger gives a2, b2 and not b2, a2.
        bus.Unsubscribe("e", a);
        bus.Trigger("e", 2);
        bus.Unsubscribe("e", a);
        bus.Unsubscribe("e", b);
        // With the last handler gone, the name behaves like one that was never subscribed.
        bus.Trigger("e", 3);
        Assert.Equal(["a1", "b1", "a1", "a2", "b2"], calls);
    }
}
