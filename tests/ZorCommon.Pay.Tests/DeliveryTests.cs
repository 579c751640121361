using GameEngine;
using ZorCommon.Network;
using ZorCommon.Pay.Bean;

namespace ZorCommon.Pay.Tests;

public sealed class DeliveryTests(BackendFixture backend) : PayHarness(backend), IClassFixture<BackendFixture>
{
    [Fact]
    public void A_run_attempts_waiting_orders_oldest_first_one_after_another()
    {
        StoreBook(Order("t1000", PayOrderState.DeliverFail, 1000), Order("t3000", PayOrderState.PaymentSuccess, 3000), Order("t2000", PayOrderState.DeliverFail, 2000));
        InitPay();
        var gate = new DeliveryGate();
        Adapter.Deliver = gate.Deliver;
        var run = Manager.UploadUnDeliverOrder();
        var order = new List<string?>();
        while (!run.IsCompleted)
        {
            RunUntil(() => gate.Pending.Count > 0 || run.IsCompleted);
            if (run.IsCompleted) break;
            Assert.Single(gate.Pending);
            order.Add(gate.Pending[0].Serial);
            gate.GrantAll();
        }
        Assert.True(Run(run));
        Assert.Equal(["t1000", "t2000", "t3000"], order);
    }

    [Fact]
    public void Requests_wait_for_one_run_whose_own_delivery_requests_pass()
    {
        StoreBook(Order("w1", PayOrderState.DeliverFail, 1000), Order("w2", PayOrderState.PaymentSuccess, 2000));
        InitPay();
        Backend.Host.Controls.Reset();
        var reply = Run(NetworkUtil.JsonRequest<Result>("/api/time"));
        Assert.Equal(0, reply!.code);
        var paths = Backend.Host.Controls.Journal.Select(e => e.Path).ToList();
        Assert.Equal([TestAdapter.DeliverPath, TestAdapter.DeliverPath, "/api/time"], paths);
        Assert.All(Model.SaveModel.AllOrders(), o => Assert.Equal(PayOrderState.Delivered, o.GetOrderState()));

        // Nothing waits: the request goes at once, without any delivery.
        Run(NetworkUtil.JsonRequest<Result>("/api/time"));
        Assert.Equal(2, Adapter.Deliveries.Count);
    }

    [Fact]
    public void A_request_made_while_a_hook_run_is_going_on_is_sent_at_once()
    {
        StoreBook(Order("w1", PayOrderState.DeliverFail, 1000), Order("w2", PayOrderState.PaymentSuccess, 2000));
        InitPay();
        var gate = new DeliveryGate();
        Adapter.Deliver = gate.Deliver;
        var waiting = NetworkUtil.JsonRequest<Result>("/api/time");
        RunUntil(() => gate.Pending.Count == 1);
        Assert.Equal(0, Run(NetworkUtil.JsonRequest<Result>("/api/time"))!.code);
        Assert.Equal(["w1"], Adapter.Deliveries);
        Assert.False(waiting.IsCompleted);
        while (!waiting.IsCompleted)
        {
            RunUntil(() => gate.Pending.Count > 0 || waiting.IsCompleted);
            gate.GrantAll();
        }
        Assert.Equal(["w1", "w2"], Adapter.Deliveries);
    }

    [Fact]
    public void A_run_with_nothing_waiting_completes_true_without_an_event()
    {
        InitPay();
        var signals = new List<object?>();
        Manager.EventBus.Subscribe(ZorPayManager.UnProcessOrderEvent, signals.Add);
        Assert.True(Run(Manager.UploadUnDeliverOrder()));
        StoreBookLater(Order("a", PayOrderState.DeliverFail, 1));
        Assert.True(Run(Manager.UploadUnDeliverOrder()));
        Assert.Empty(signals);
        Assert.Single(Adapter.Deliveries);
    }

    private static void StoreBookLater(PayOrderData order) => Model.SaveOrder(order);

    [Fact]
    public void An_order_whose_request_cannot_be_read_is_skipped_and_the_run_goes_on()
    {
        var broken = Order("broken", PayOrderState.DeliverFail, 2000);
        broken.PayReq = "{broken";
        StoreBook(Order("first", PayOrderState.DeliverFail, 1000), broken, Order("last", PayOrderState.DeliverFail, 3000));
        InitPay();
        Adapter.ParseFailure = new FormatException("unreadable request");
        Assert.False(Run(Manager.UploadUnDeliverOrder()));
        Assert.Equal(["first", "last"], Adapter.Deliveries);
        Assert.Equal(PayOrderState.DeliverFail, InBook("broken").GetOrderState());
        Assert.Empty(Adapter.Transitions("broken"));
        Assert.Contains(Adapter.Payloads("DeliverFail"), p => p.Contains("\"SerialID\":\"broken\"") && p.Contains("unreadable request"));

        // The hook of every request survives it too.
        Assert.Equal(0, Run(NetworkUtil.JsonRequest<Result>("/api/time"))!.code);
    }

    [Theory]
    [InlineData("throws")]
    [InlineData("faults")]
    [InlineData("null result")]
    [InlineData("null task")]
    public void A_failing_delivery_call_gives_the_fallback_result(string how)
    {
        StoreBook(Order("s", PayOrderState.DeliverFail, 1));
        InitPay();
        Adapter.Deliver = how switch
        {
            "throws" => (_, _, _) => throw new InvalidOperationException("adapter bug"),
            "faults" => (_, _, _) => Task.FromException<Result<List<Item>>>(new IOException("network")),
            "null result" => (_, _, _) => Task.FromResult<Result<List<Item>>>(null!),
            _ => (_, _, _) => null!,
        };
        Assert.False(Run(Manager.UploadUnDeliverOrder()));
        Assert.Equal([(52, 50, "StartDeliver"), (50, 52, "Deliver-1_")], Adapter.Transitions("s"));
        Assert.Equal(1, InBook("s").DeliverCount);
        Assert.Contains("\"SerialID\":\"s\"", Assert.Single(Adapter.Payloads("DeliverFail")));
    }

    [Fact]
    public void A_delivery_that_never_answers_times_out_and_its_late_answer_is_ignored()
    {
        Config.DeliverTimeout = TimeSpan.FromSeconds(30);
        StoreBook(Order("s", PayOrderState.DeliverFail, 1));
        InitPay();
        var gate = new DeliveryGate();
        Adapter.Deliver = gate.Deliver;
        var run = Manager.UploadUnDeliverOrder();
        Frames(2);
        Time.Advance(TimeSpan.FromSeconds(29));
        Frames(2);
        Assert.False(run.IsCompleted);
        Time.Advance(TimeSpan.FromSeconds(1));
        Assert.False(Run(run));
        Assert.Equal(PayOrderState.DeliverFail, InBook("s").GetOrderState());
        Assert.Contains("TimeoutException", Adapter.Payloads("DeliverFail").Single());

        gate.GrantAll();
        Frames(3);
        Assert.Equal(PayOrderState.DeliverFail, InBook("s").GetOrderState());
        Assert.Equal(2, Adapter.Transitions("s").Count);
    }

    public static TheoryData<string, bool> DeliverTimeouts => new()
    {
        { "zero", false },
        { "-1 ms", false },
        { "-1 s", false },
        { "0.5 ms", false },
        { "uint.MaxValue ms", false },
        { "TimeSpan.MaxValue", false },
        { "TimeSpan.MinValue", false },
        { "1 ms", true },
        { "uint.MaxValue - 1 ms", true },
    };

    public static TimeSpan Setting(string name) => name switch
    {
        "zero" => TimeSpan.Zero,
        "-1 ms" => TimeSpan.FromMilliseconds(-1),
        "-1 s" => TimeSpan.FromSeconds(-1),
        "0.5 ms" => TimeSpan.FromMilliseconds(0.5),
        "uint.MaxValue ms" => TimeSpan.FromMilliseconds(uint.MaxValue),
        "TimeSpan.MaxValue" => TimeSpan.MaxValue,
        "TimeSpan.MinValue" => TimeSpan.MinValue,
        "1 ms" => TimeSpan.FromMilliseconds(1),
        _ => TimeSpan.FromMilliseconds(uint.MaxValue - 1),
    };

    [Theory]
    [MemberData(nameof(DeliverTimeouts))]
    public void A_delivery_time_out_that_is_no_usable_limit_waits_for_the_answer(string setting, bool limit)
    {
        Config.DeliverTimeout = Setting(setting);
        StoreBook(Order("s", PayOrderState.DeliverFail, 1));
        InitPay();
        var gate = new DeliveryGate();
        Adapter.Deliver = gate.Deliver;
        var run = Manager.UploadUnDeliverOrder();
        RunUntil(() => gate.Pending.Count == 1 || run.IsCompleted);
        if (limit)
        {
            Time.Advance(Config.DeliverTimeout);
            Assert.False(Run(run));
            Assert.Contains("TimeoutException", Adapter.Payloads("DeliverFail").Single());
            return;
        }
        // Longer than any limit the clock can wait for: the attempt still waits for the game's server.
        Time.Advance(TimeSpan.FromDays(60));
        Frames(3);
        Assert.False(run.IsCompleted);
        gate.GrantAll();
        Assert.True(Run(run));
        Assert.Equal(PayOrderState.Delivered, InBook("s").GetOrderState());
        Assert.Empty(Adapter.Payloads("DeliverFail"));
    }

    [Fact]
    public void The_unprocessed_signal_of_a_run_follows_its_processed_orders_not_its_answer()
    {
        // "ok" is processed at once by the game's delivery handler; "bad" fails; "unread" never gets its attempt.
        StoreBook(Order("ok", PayOrderState.DeliverFail, 1), Order("bad", PayOrderState.DeliverFail, 2, goods: "no-such-goods"));
        InitPay();
        Manager.SetOrderStateEvent(new RecordingOrderEvents { WhenDelivered = rep => Manager.MarkOrderProcessed(rep, "OrderChecker0") });
        var signals = new List<object?>();
        Manager.EventBus.Subscribe(ZorPayManager.UnProcessOrderEvent, signals.Add);

        Assert.False(Run(Manager.UploadUnDeliverOrder()));
        Assert.Equal(PayOrderState.Processed, InBook("ok").GetOrderState());
        Assert.Equal(PayOrderState.DeliverFail, InBook("bad").GetOrderState());
        var sender = (string)Assert.Single(signals)!;
        Assert.StartsWith("UploadUnDeliverOrder:", sender, StringComparison.Ordinal);
        Assert.Equal(["ok", "bad"], PayJson.Read<List<PayOrderData>>(sender["UploadUnDeliverOrder:".Length..])!.Select(o => o.SerialID));

        // An order still paid after the run (its request cannot be read) holds the signal back.
        var unread = Order("unread", PayOrderState.PaymentSuccess, 3);
        unread.PayReq = "{broken";
        Model.SaveOrder(unread);
        Model.SaveOrder(Order("ok2", PayOrderState.DeliverFail, 4));
        Adapter.ParseFailure = new FormatException("unreadable request");
        signals.Clear();
        Assert.False(Run(Manager.UploadUnDeliverOrder()));
        Assert.Equal(PayOrderState.Processed, InBook("ok2").GetOrderState());
        Assert.Empty(signals);
    }

    [Fact]
    public void The_31st_counted_failure_gives_the_order_up_and_offline_attempts_are_not_counted()
    {
        StoreBook(Order("s", PayOrderState.DeliverFail, 1, deliverCount: 29));
        InitPay();
        Adapter.Deliver = (_, _, _) => Task.FromResult(Failed(500, "busy"));

        AppInfo.Reachability = NetworkReachability.NotReachable;
        Run(Manager.UploadUnDeliverOrder());
        Assert.Equal(29, InBook("s").DeliverCount);
        AppInfo.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;

        Run(Manager.UploadUnDeliverOrder());
        Assert.Equal((30, PayOrderState.DeliverFail), (InBook("s").DeliverCount, InBook("s").GetOrderState()));
        Run(Manager.UploadUnDeliverOrder());
        Assert.Equal((31, PayOrderState.Undeliverable), (InBook("s").DeliverCount, InBook("s").GetOrderState()));
        Assert.Equal("Deliver500_CountBounds_31", Adapter.Transitions("s")[^1].Reason);

        Run(Manager.UploadUnDeliverOrder());
        Assert.Equal(3, Adapter.Deliveries.Count);
    }

    [Fact]
    public void A_successful_redelivery_tells_the_delivery_handler_and_leaves_the_order_delivered()
    {
        StoreBook(Order("ok", PayOrderState.DeliverFail, 1), Order("bad", PayOrderState.DeliverFail, 2, goods: "no-such-goods"));
        InitPay();
        var events = new RecordingOrderEvents();
        Manager.SetOrderStateEvent(events);
        Assert.False(Run(Manager.UploadUnDeliverOrder()));
        Assert.Equal(["ok"], events.Delivered.Select(r => r.SerialID));
        Assert.Equal((1001, 100), (events.Delivered[0].Rewards!.Single().ID, events.Delivered[0].Rewards!.Single().Count));
        Assert.Equal(PayOrderState.Delivered, InBook("ok").GetOrderState());
        Assert.Equal("Deliver404_unknown goods", Adapter.Transitions("bad")[^1].Reason);
    }

    [Fact]
    public void The_backend_grants_once_per_charge_and_every_charge_of_a_serial_id_only_to_its_account()
    {
        InitPay();
        var req = new TestPayReq("p1", "gf.starter");
        var first = Run(TestAdapter.DeliverThroughBackend("GPA.1", "serial-x", req));
        var again = Run(TestAdapter.DeliverThroughBackend("GPA.1", "serial-x", req));
        Assert.Equal(0, first.code);
        Assert.Equal(Items(first), Items(again));
        Assert.Equal([(1001, 50), (2001, 1)], Items(first));
        Assert.Equal((1, 2), Backend.Grants.Count("serial-x"));

        var other = Backend.SignIn("another-device");
        RegisterSecret(other.AccessToken);
        NetworkUtil.SetOpenId(other.OpenId);
        NetworkUtil.SetAccessToken(other.AccessToken);
        Assert.Equal(403, Run(TestAdapter.DeliverThroughBackend("GPA.1", "serial-x", req)).code);
        Assert.Equal(403, Run(TestAdapter.DeliverThroughBackend("GPA.7", "serial-x", req)).code);
        Assert.Equal(404, Run(TestAdapter.DeliverThroughBackend("GPA.2", "serial-y", new TestPayReq("p1", "nothing"))).code);
        Assert.Equal((0, 0), Backend.Grants.Count("serial-y"));
        Assert.Equal((1, 2), Backend.Grants.Count("serial-x"));
    }

    [Fact]
    public void Another_charge_under_a_serial_id_is_a_grant_of_its_own_and_a_missing_number_is_the_first_charge()
    {
        InitPay();
        var goods = "charge-goods-" + Guid.NewGuid().ToString("N");
        var serial = "serial-" + goods;
        var req = new TestPayReq("p1", goods);
        Backend.Grants.SetGoods(goods, (1001, 7));
        Assert.Equal([(1001, 7)], Items(Run(TestAdapter.DeliverThroughBackend("GPA.1", serial, req))));
        Backend.Grants.SetGoods(goods, (1001, 9));
        Assert.Equal([(1001, 9)], Items(Run(TestAdapter.DeliverThroughBackend("GPA.2", serial, req))));
        Assert.Equal((2, 2), Backend.Grants.Count(serial));

        // Repeats of either charge, and deliveries without a number, answer grants already made.
        Assert.Equal([(1001, 9)], Items(Run(TestAdapter.DeliverThroughBackend("GPA.2", serial, req))));
        Assert.Equal([(1001, 7)], Items(Run(TestAdapter.DeliverThroughBackend("GPA.1", serial, req))));
        Assert.Equal([(1001, 7)], Items(Run(TestAdapter.DeliverThroughBackend(null, serial, req))));
        Assert.Equal([(1001, 7)], Items(Run(TestAdapter.DeliverThroughBackend("", serial, req))));
        Assert.Equal((2, 6), Backend.Grants.Count(serial));

        // A charge first delivered without a number is the same charge as every numbered one.
        var bare = serial + "-bare";
        Assert.Equal([(1001, 9)], Items(Run(TestAdapter.DeliverThroughBackend(null, bare, req))));
        Backend.Grants.SetGoods(goods, (1001, 11));
        Assert.Equal([(1001, 9)], Items(Run(TestAdapter.DeliverThroughBackend("GPA.5", bare, req))));
        Assert.Equal((1, 2), Backend.Grants.Count(bare));
    }

    [Fact]
    public void A_backend_database_with_grants_keyed_on_the_serial_id_alone_opens_and_keeps_them()
    {
        var db = Path.Combine(TempFolder, "earlier-backend.db");
        using (var earlier = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + db + ";Pooling=False"))
        {
            earlier.Open();
            using var create = earlier.CreateCommand();
            create.CommandText = """
                CREATE TABLE order_grants (
                    serial_id TEXT PRIMARY KEY, open_id TEXT NOT NULL, order_id TEXT, goods_id TEXT NOT NULL,
                    items TEXT NOT NULL, granted_at INTEGER NOT NULL, deliveries INTEGER NOT NULL);
                INSERT INTO order_grants VALUES ('numbered', 'oid_a', 'GPA.1', 'gf.gems.small', '[{"ID":1001,"Count":3}]', 1, 1);
                INSERT INTO order_grants VALUES ('bare', 'oid_a', NULL, 'gf.gems.small', '[{"ID":1001,"Count":4}]', 2, 1);
                """;
            create.ExecuteNonQuery();
        }
        var host = new SampleBackend.BackendHost(new SampleBackend.BackendOptions { DatabasePath = db });
        try
        {
            var grants = new SampleBackend.OrderGrants(host.State);
            Assert.Equal("[{\"ID\":1001,\"Count\":3}]", grants.Grant("numbered", "oid_a", "GPA.1", "gf.gems.small").ToString(Newtonsoft.Json.Formatting.None));
            Assert.Equal("[{\"ID\":1001,\"Count\":100}]", grants.Grant("numbered", "oid_a", "GPA.2", "gf.gems.small").ToString(Newtonsoft.Json.Formatting.None));
            Assert.Equal("[{\"ID\":1001,\"Count\":4}]", grants.Grant("bare", "oid_a", "GPA.9", "gf.gems.small").ToString(Newtonsoft.Json.Formatting.None));
            Assert.Throws<SampleBackend.GrantRefused>(() => grants.Grant("numbered", "oid_b", "GPA.3", "gf.gems.small"));
            var again = new SampleBackend.OrderGrants(host.State); // a second start finds the new table as it is
            Assert.Equal((2, 3), again.Count("numbered"));
            Assert.Equal((1, 2), again.Count("bare"));
            Assert.Equal([("numbered", "gf.gems.small"), ("bare", "gf.gems.small"), ("numbered", "gf.gems.small")], again.All());
        }
        finally
        {
            Run(host.DisposeAsync().AsTask());
        }
    }

    [Theory]
    [InlineData("expired", 10402)]
    [InlineData("revoked", 10404)]
    [InlineData("another account's", 10404)]
    [InlineData("made up", 10404)]
    public void The_backend_grants_only_for_a_live_token_of_the_open_id(string token, int code)
    {
        var serial = "token-check-" + code + "-" + token.Length;
        var other = Backend.SignIn("another-device");
        RegisterSecret(other.AccessToken);
        switch (token)
        {
            case "expired": Assert.True(Backend.Cas.ExpireAccessToken(Account!.AccessToken)); break;
            case "revoked": Assert.True(Backend.Cas.RevokeAccessToken(Account!.AccessToken)); break;
            case "another account's": NetworkUtil.SetAccessToken(other.AccessToken); break;
            default: NetworkUtil.SetAccessToken("tok-made-up"); break;
        }
        var reply = Run(TestAdapter.DeliverThroughBackend("GPA.t", serial, new TestPayReq("p1", "gf.gems.small")));
        Assert.Equal((code, null), (reply.code, reply.data));
        Assert.Equal((0, 0), Backend.Grants.Count(serial));
    }

    private static List<(int, int)> Items(Result<List<Item>> r) => r.data!.Select(i => (i.ID, i.Count)).ToList();

    [Fact]
    public void Overlapping_runs_a_refused_repeat_and_a_first_attempt_reach_the_adapter_once_per_order()
    {
        StoreBook(Order("a", PayOrderState.PaymentSuccess, Now - 1000), Order("b", PayOrderState.DeliverFail, Now - 2000, goods: "gf.gems.large"));
        InitPay();
        var gate = new DeliveryGate();
        Adapter.Deliver = gate.Deliver;
        var listener = new RecordingListener("p1", "p2");
        Manager.AddCallback(listener);

        var request = NetworkUtil.JsonRequest<Result>("/api/time"); // an interceptor-started run
        var gameRun = Manager.UploadUnDeliverOrder();                // the game's own run
        Manager.Pay(new TestPayReq("p1", "gf.gems.small"));          // refused repeat of "a": one more run
        var serial = Manager.Pay(new TestPayReq("p2", "gf.gems.small"));
        RunUntil(() => Store.Purchases.Count == 1);
        Store.Pay(0);                                                // the first attempt of a new order
        while (!(request.IsCompleted && gameRun.IsCompleted && listener.Results.Any(r => r.Rep.SerialID == serial)))
        {
            Frames(2);
            gate.GrantAll();
        }
        Frames(3);

        Assert.Equal(["a", "b", serial], Adapter.Deliveries.Order(StringComparer.Ordinal).OrderBy(s => s == serial));
        Assert.Equal(3, Adapter.Deliveries.Count);
        Assert.True(gameRun.Result);
        foreach (var s in new[] { "a", "b", serial })
        {
            var moves = Adapter.Transitions(s);
            for (var i = 1; i < moves.Count; i++) Assert.Equal(moves[i - 1].To, moves[i].From);
            Assert.All(moves, m => Assert.True(m.To > m.From || m.From == 52, $"{s}: {m.From}->{m.To}"));
        }
        Assert.Equal(PayOrderState.Processed, InBook(serial).GetOrderState());
        Assert.All(new[] { "a", "b" }, s => Assert.Equal(PayOrderState.Delivered, InBook(s).GetOrderState()));
    }
}
