using System.Net;
using System.Net.Sockets;
using SampleBackend;
using ZorCommon.Network;
using ZorCommon.Pay.Bean;

namespace ZorCommon.Pay.Tests;

/// <summary>
/// Delivery through the sample backend while it is away (the client sent to a port nobody listens on) or
/// answers faults: attempts without an answer are not counted and pause, longer each time; the backend's return
/// ends the pause at once.
/// </summary>
public sealed class OutageTests(BackendFixture backend) : PayHarness(backend), IClassFixture<BackendFixture>
{
    private static string ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}";
    }

    private void BackendAway() => NetworkUtil.GetHttpConfig()!.BaseUrl = ClosedPort();

    private void BackendBack() => NetworkUtil.GetHttpConfig()!.BaseUrl = Backend.BaseUrl;

    // One of the game's own requests; the redelivery hook runs before it.
    private Result? Ping() => Run(NetworkUtil.JsonRequest<Result>("/api/time"));

    private string PaidOrder()
    {
        var serial = Manager.Pay(new TestPayReq("p1", "gf.gems.small"));
        RunUntil(() => Store.Purchases.Count == 1);
        Store.Pay(0);
        RunUntil(() => Model.SaveModel.AllOrders().Any(o => o.SerialID == serial && o.GetOrderState() != PayOrderState.Delivering && o.GetOrderState() != PayOrderState.PaymentSuccess));
        return serial;
    }

    [Theory]
    [InlineData(10, 3)]
    [InlineData(60, 20)]
    public void A_purchase_paid_while_the_backend_is_away_is_delivered_once_at_its_return(int minutesAway, int pingSeconds)
    {
        InitPay();
        var events = new RecordingOrderEvents();
        Manager.SetOrderStateEvent(events);
        BackendAway();
        var serial = PaidOrder();
        Assert.Equal(PayOrderState.DeliverFail, InBook(serial).GetOrderState());

        for (var waited = 0; waited < minutesAway * 60; waited += pingSeconds)
        {
            Time.Advance(TimeSpan.FromSeconds(pingSeconds));
            Assert.Equal(-1, Ping()!.code);
        }
        // Attempts pause 5 s, doubling up to 10 minutes: a handful in the whole time, none of them counted.
        var attempts = Adapter.Deliveries.Count;
        Assert.InRange(attempts, 3, 2 + (minutesAway / 10) + 8);
        Assert.Equal((0, PayOrderState.DeliverFail), (InBook(serial).DeliverCount, InBook(serial).GetOrderState()));
        Assert.Empty(events.Delivered);

        // The first request that reaches the backend again ends the pause: the order goes at once, without waiting out its time.
        BackendBack();
        Assert.Equal(0, Ping()!.code);
        RunUntil(() => InBook(serial).GetOrderState() == PayOrderState.Delivered);
        Assert.Equal(attempts + 1, Adapter.Deliveries.Count);
        Assert.Equal(serial, Assert.Single(events.Delivered).SerialID);
        Assert.Equal((1, 1), Backend.Grants.Count(serial));

        for (var i = 0; i < 3; i++)
        {
            Time.Advance(LongestPause);
            Ping();
        }
        Assert.Equal(attempts + 1, Adapter.Deliveries.Count);
        Assert.Single(events.Delivered);
    }

    private static TimeSpan LongestPause => ZorPayManager.LongestDeliveryPause;

    [Fact]
    public void A_server_that_answers_500_every_time_gives_the_order_up_on_the_31st_answered_attempt()
    {
        InitPay();
        var controls = Backend.Host.Controls;
        controls.ScriptNextReply(TestAdapter.DeliverPath, ScriptedReply.Json(new { code = 500, msg = "busy" }, 500));
        var serial = PaidOrder();
        Assert.Equal(1, InBook(serial).DeliverCount);

        var pause = ZorPayManager.FirstDeliveryPause;
        while (InBook(serial).GetOrderState() == PayOrderState.DeliverFail)
        {
            Assert.True(Adapter.Deliveries.Count < 40, "the order was never given up");
            controls.ScriptNextReply(TestAdapter.DeliverPath, ScriptedReply.Json(new { code = 500, msg = "busy" }, 500));
            // Just before the pause ends, requests (answered by the backend) make no attempt; once it has ended, the next one does.
            var before = Adapter.Deliveries.Count;
            Time.Advance(pause - TimeSpan.FromMilliseconds(1));
            Assert.Equal(0, Ping()!.code);
            Ping();
            Assert.Equal(before, Adapter.Deliveries.Count);
            Time.Advance(TimeSpan.FromMilliseconds(1));
            Ping();
            Assert.Equal((before + 1, before + 1), (Adapter.Deliveries.Count, InBook(serial).DeliverCount));
            pause = pause * 2 < LongestPause ? pause * 2 : LongestPause;
        }
        Assert.Equal(31, Adapter.Deliveries.Count);
        Assert.Equal(PayOrderState.Undeliverable, InBook(serial).GetOrderState());
        Assert.Equal("Deliver500_CountBounds_31", Adapter.Transitions(serial)[^1].Reason);
    }

    public static TheoryData<string> NoAnswers => ["closed port", "connection dropped", "bad gateway page", "empty reply", "envelope without code", "code that is no number"];

    [Theory]
    [MemberData(nameof(NoAnswers))]
    public void An_attempt_without_an_answer_of_the_server_is_not_counted_and_the_next_good_reply_sends_it_again(string fault)
    {
        InitPay();
        var controls = Backend.Host.Controls;
        switch (fault)
        {
            case "closed port": BackendAway(); break;
            case "connection dropped": controls.ScriptNextReply(TestAdapter.DeliverPath, new ScriptedReply { Abort = true }); break;
            case "bad gateway page": controls.ScriptNextReply(TestAdapter.DeliverPath, ScriptedReply.Text("<html>bad gateway</html>", 502, "text/html")); break;
            case "empty reply": controls.ScriptNextReply(TestAdapter.DeliverPath, ScriptedReply.Text("")); break;
            case "envelope without code": controls.ScriptNextReply(TestAdapter.DeliverPath, ScriptedReply.Json(new { msg = "success", timestamp = 1 })); break;
            default: controls.ScriptNextReply(TestAdapter.DeliverPath, ScriptedReply.Json(new { code = "zero", msg = "success" })); break;
        }
        var serial = PaidOrder();
        Assert.Equal((0, PayOrderState.DeliverFail), (InBook(serial).DeliverCount, InBook(serial).GetOrderState()));
        BackendBack();

        Assert.Equal(0, Ping()!.code);
        RunUntil(() => InBook(serial).GetOrderState() == PayOrderState.Delivered);
        Assert.Equal((2, 1), (Adapter.Deliveries.Count, InBook(serial).DeliverCount));
        Assert.Equal((1, 1), Backend.Grants.Count(serial)); // a scripted reply stands in for the endpoint
    }

    [Theory]
    [InlineData(-300)] // the code the game gives a request without answer, sent by the server itself
    [InlineData(-1)]
    public void A_failure_code_the_server_answers_counts_whatever_its_value_and_waits_out_its_pause(int code)
    {
        InitPay();
        Backend.Host.Controls.ScriptNextReply(TestAdapter.DeliverPath, ScriptedReply.Json(new { code, msg = "refused" }));
        var serial = PaidOrder();
        Assert.Equal((1, PayOrderState.DeliverFail), (InBook(serial).DeliverCount, InBook(serial).GetOrderState()));

        // The backend answered: its good replies do not end the pause; its time does.
        Assert.Equal(0, Ping()!.code);
        Assert.Single(Adapter.Deliveries);
        Time.Advance(ZorPayManager.FirstDeliveryPause);
        Ping();
        Assert.Equal(PayOrderState.Delivered, InBook(serial).GetOrderState());
        Assert.Equal(2, InBook(serial).DeliverCount);
    }

    [Fact]
    public void A_run_under_way_when_another_player_logs_in_leaves_the_first_players_orders_waiting()
    {
        StoreBook(Order("a1", PayOrderState.DeliverFail, 1000), Order("a2", PayOrderState.PaymentSuccess, 2000));
        InitPay();
        var gate = new DeliveryGate();
        Adapter.Deliver = gate.Deliver;
        var run = Manager.UploadUnDeliverOrder();
        RunUntil(() => gate.Pending.Count == 1);

        PayAccount.OpenIdOverride = () => "player-2"; // another player logs in while "a1" is being delivered
        gate.GrantAll();
        Assert.False(Run(run));
        Assert.Equal(["a1"], Adapter.Deliveries);
        Assert.Equal(PayOrderState.PaymentSuccess, InBook("a2").GetOrderState());
        Assert.Empty(Adapter.Transitions("a2"));

        // Back with its own player, the order is delivered.
        PayAccount.OpenIdOverride = () => Player;
        var again = Manager.UploadUnDeliverOrder();
        RunUntil(() => gate.Pending.Count == 1);
        gate.GrantAll();
        Assert.True(Run(again));
        Assert.Equal(["a1", "a2"], Adapter.Deliveries);
    }
}
