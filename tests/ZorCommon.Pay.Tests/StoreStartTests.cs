/*
 * Checks how the manager starts the store SDK and then its purchase service, with attempts, pauses
 * and time-outs run on the fake clock. A test scripts the store's answers, calls Manager.Init and
 * advances time, then compares the number of start calls, the tracked payloads and InitStatus. An
 * attempt without a scripted code stays open, and its stored callback can be invoked later to play
 * a late answer. Further tests cover purchases made while the store is down, logging, culture,
 * failing game code and the listener registry.
 */
using GameEngine;
using ZorCommon.Network;
using Status = ZorCommon.Pay.ZorPayManager.PayInitStatus;

namespace ZorCommon.Pay.Tests;

public sealed class StoreStartTests : PayHarness
{
    /// <summary>
    /// Moving the clock only makes timers due; the three frames let the code waiting on them run,
    /// including a new start call and its posted answer.
    /// </summary>
    private void Advance(int ms)
    {
        Time.Advance(TimeSpan.FromMilliseconds(ms));
        Frames(3);
    }

    /// <summary>
    /// Two failures and a success need three attempts. The purchase service starts only after the
    /// SDK has answered 0, and the completion event then reports true.
    /// </summary>
    [Fact]
    public void Failed_attempts_pause_500_ms_each_then_the_purchase_service_starts()
    {
        Store.ScriptInit(1, 1, 0);
        bool? complete = null;
        Manager.SetInitCompleteEvent(ok => complete = ok);
        Manager.Init(Config, Adapter);
        Assert.Single(Store.InitModes); // the first start call happens inside Init
        // Delivers the first failure so that its pause begins now. At 499 ms there is still one
        // call; the next millisecond brings the second.
        Frames(3);
        Advance(499);
        Assert.Single(Store.InitModes);
        Advance(1);
        Assert.Equal(2, Store.InitModes.Count);
        Advance(500);
        Assert.Equal(3, Store.InitModes.Count);
        Frames(3);

        Assert.Equal(Status.InitSuccess, Manager.InitStatus);
        // The fields are code, message and attempt number, counted from 1.
        Assert.Equal(["1,fail,1", "1,fail,2", "0,success,3"], Adapter.Payloads("InitSDK"));
        Assert.Equal(["0,Success," + Player], Adapter.Payloads("InitIAP"));
        Assert.Equal([Player], Store.InitIapUids);
        Assert.True(complete);
    }

    [Fact]
    public void Three_failed_attempts_leave_the_sdk_failed()
    {
        Store.ScriptInit(1, 2, 3);
        Manager.Init(Config, Adapter);
        // Gives more time than the two pauses between three attempts need, so a fourth attempt
        // would show in the payload count.
        for (var i = 0; i < 4; i++) Advance(500);
        Assert.Equal(Status.SDKInitFail, Manager.InitStatus);
        Assert.Equal(3, Adapter.Payloads("InitSDK").Count);
        Assert.Equal(["InitSDKFail"], Adapter.Payloads("InitSDKFail"));
        Assert.Empty(Store.InitIapUids);
    }

    /// <summary>
    /// The first attempt has no answer and is given up after 10 seconds, and the second starts
    /// after the 500 ms pause. A failure code arriving for the abandoned attempt must change
    /// neither the status nor the tracked events.
    /// </summary>
    [Fact]
    public void A_start_that_never_answers_times_out_and_its_late_answer_is_ignored()
    {
        Config.SdkInitTimeout = TimeSpan.FromSeconds(10);
        Store.ScriptInit(null, 0);
        Manager.Init(Config, Adapter);
        Advance(9_999);
        Assert.Single(Store.InitModes);
        Advance(1);
        Advance(500);
        Assert.Equal(2, Store.InitModes.Count);
        Frames(3);
        Assert.Equal(Status.InitSuccess, Manager.InitStatus);

        // Calls the first attempt's own callback, long after the second attempt succeeded.
        Store.InitCallbacks[0]!(5, "late");
        Assert.Equal(Status.InitSuccess, Manager.InitStatus);
        Assert.DoesNotContain(Adapter.Payloads("InitSDK"), p => p.StartsWith("5,", StringComparison.Ordinal));
    }

    /// <summary>
    /// Unlike a late failure, a late success is used: the SDK did start, so the manager goes on to
    /// the purchase service and makes no more attempts. The three rows place the answer in a
    /// running attempt, in a pause and after the last attempt.
    /// </summary>
    [Theory]
    [InlineData("during the next attempt")]
    [InlineData("during the pause")]
    [InlineData("after the start gave up")]
    public void A_success_after_its_attempt_timed_out_starts_the_store(string when)
    {
        Config.SdkInitTimeout = TimeSpan.FromSeconds(10);
        Store.ScriptInit(null, null, null);
        Manager.Init(Config, Adapter);
        Frames(3);
        // A purchase made now waits for this start.
        var serial = when == "after the start gave up" ? null : Manager.Pay(new TestPayReq("p1", "g"));
        Advance(10_000);
        Assert.Equal(["10000,1"], Adapter.Payloads("InitSDKTimeout"));
        Assert.Equal(LogLevel.Warning, Adapter.Tracks.First(t => t.Name == "Pay_InitSDKTimeout").Level);
        switch (when)
        {
            case "during the next attempt":
                Advance(500);
                Assert.Equal(2, Store.InitModes.Count);
                break;
            case "during the pause":
                // Only 200 of the 500 ms pause have passed, so no second attempt has begun.
                Advance(200);
                Assert.Single(Store.InitModes);
                break;
            default:
                Advance(500);
                Advance(10_000);
                Advance(500);
                Advance(10_000);
                Advance(500);
                Assert.Equal(["10000,1", "10000,2", "10000,3"], Adapter.Payloads("InitSDKTimeout"));
                Assert.Equal(["InitSDKFail"], Adapter.Payloads("InitSDKFail"));
                Assert.Equal(Status.SDKInitFail, Manager.InitStatus);
                break;
        }
        // Two, one or three calls, in the order of the cases above. The count must not rise again
        // after the late success.
        var calls = Store.InitModes.Count;

        // The purchase service's start answers late here, so late answers of the other attempts meet a store not yet started
        // (a purchase waiting for the start would resume before that answer, so the other moments answer at once).
        Store.HoldInitIap = when == "after the start gave up";
        Store.InitCallbacks[0]!(0, "success");
        Frames(3);
        // Long enough for a pause that was still running to end, which would reveal an unwanted
        // further attempt.
        Advance(500);
        Assert.Equal(["0,success,1"], Adapter.Payloads("InitSDK"));
        Assert.Single(Store.InitIapUids);
        // The other timed-out attempts answer late as well, before the purchase service has: it is not started again.
        for (var i = 1; i < calls; i++) Store.InitCallbacks[i]!(0, "success");
        Frames(3);
        Assert.Single(Store.InitIapUids);
        Store.ReleaseInitIap();
        Assert.Equal(Status.InitSuccess, Manager.InitStatus);
        Assert.Equal(calls, Store.InitModes.Count);
        Assert.DoesNotContain(Adapter.Payloads("InitSDK"), p => p.StartsWith("timeout", StringComparison.Ordinal));

        // The waiting purchase goes ahead at once; a later one needs no new start.
        serial ??= Manager.Pay(new TestPayReq("p1", "g"));
        Frames(3);
        Assert.Contains(serial, Store.Purchases.Single().Extra);
        Assert.Equal(calls, Store.InitModes.Count);
        // This event is tracked when a purchase goes on although the store has not started, so it
        // must be absent here.
        Assert.Empty(Adapter.Payloads("PayInitStatus"));
    }

    /// <summary>
    /// Rows with limit set expect the attempt to time out after exactly the configured span. The
    /// others expect the setting to mean no time-out: the start neither fails nor throws, and a
    /// very late answer still completes it.
    /// </summary>
    [Theory]
    [MemberData(nameof(DeliveryTests.DeliverTimeouts), MemberType = typeof(DeliveryTests))]
    public void A_start_time_out_that_is_no_usable_limit_waits_for_the_answer(string setting, bool limit)
    {
        Config.SdkInitTimeout = DeliveryTests.Setting(setting);
        Store.ScriptInit(null, 0);
        Manager.Init(Config, Adapter);
        Frames(3);
        if (limit)
        {
            Time.Advance(Config.SdkInitTimeout);
            Frames(3);
            Advance(500);
            Assert.Equal(2, Store.InitModes.Count);
            Assert.Single(Adapter.Payloads("InitSDKTimeout"));
            return;
        }
        // Sixty days stand in for an unlimited wait; still one attempt, and no time-out or
        // exception has been tracked.
        Time.Advance(TimeSpan.FromDays(60));
        Frames(3);
        Assert.Single(Store.InitModes);
        Assert.Empty(Adapter.Payloads("InitSDKTimeout"));
        Assert.Empty(Adapter.Payloads("InitSDKEx"));
        Store.InitCallbacks[0]!(0, "success");
        Frames(3);
        Assert.Equal(Status.InitSuccess, Manager.InitStatus);
        Assert.Equal(["0,success,1"], Adapter.Payloads("InitSDK"));
    }

    /// <summary>
    /// Under sv-SE a culture-dependent conversion would write -1 with U+2212 instead of the ASCII
    /// hyphen, and anything that reads these texts would no longer match the code.
    /// </summary>
    [Fact]
    public void Codes_in_tracked_texts_and_log_lines_are_invariant_in_every_culture()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("sv-SE"); // minus sign U+2212
        try
        {
            Store.ScriptInit(-1, 0);
            Manager.Init(Config, Adapter);
            Frames(3);
            Advance(500);
            Frames(3);
            Store.Result(-20012, "declined", "", "p1");
            Frames(2);
        }
        finally
        {
            // Restored even if an assertion or call above throws, so that the changed culture does
            // not leak into code that runs later.
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
        Assert.Equal(["-1,fail,1", "0,success,2"], Adapter.Payloads("InitSDK"));
        Assert.Equal(["-20012,declined,,p1"], Adapter.Payloads("IapResult"));
        Assert.Contains("[ZorCommon.Pay]PaySDK InitPaySDK Fail Code = -1, Msg = fail ", Capture.Lines());
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Debug_mode_selects_the_sdk_mode(bool debug, int mode)
    {
        Config.DebugMode = debug;
        InitPay();
        Assert.Equal([mode], Store.InitModes);
    }

    /// <summary>
    /// After a successful Init, another call with a new config and adapter is ignored. If reading
    /// the order book throws, Init passes the exception on and stays uninitialised, so the same
    /// call can be made again.
    /// </summary>
    [Fact]
    public void A_second_init_does_nothing_and_a_failed_book_read_lets_init_try_again()
    {
        InitPay();
        var first = Config;
        Manager.Init(new PayConfig(), new TestAdapter());
        Frames(3);
        Assert.Single(Store.InitModes);
        Assert.Single(Adapter.Payloads("InitIAP"));

        // Clears the manager's state, as Init would otherwise return early and never reach the
        // failing read.
        ZorPayManager.ResetForTests();
        var failing = new ThrowingReadAdapter();
        Assert.Throws<IOException>(() => Manager.Init(first, failing));
        Assert.False(Manager.IsInit);
        failing.Fail = false;
        Manager.Init(first, failing);
        Assert.True(Manager.IsInit);
    }

    /// <summary>
    /// Purchases made after a failed start trigger a new one. The first begins it and the others
    /// join it, so the call count goes from 3 to 4 and ends at 6, not at three times as many.
    /// </summary>
    [Fact]
    public void Purchases_while_the_store_is_down_share_one_start_and_are_still_handed_to_the_store()
    {
        Store.ScriptInit(1, 1, 1);
        Manager.Init(Config, Adapter);
        for (var i = 0; i < 4; i++) Advance(500);
        Assert.Equal(Status.SDKInitFail, Manager.InitStatus);

        // The next start fails twice, then succeeds; three purchases wait for that one start.
        Store.ScriptInit(1, 1, 0);
        var serials = Enumerable.Range(0, 3).Select(i => Manager.Pay(new TestPayReq("p" + i, "g"))).ToList();
        Assert.Equal(4, Store.InitModes.Count);
        Frames(3);
        Advance(500);
        Advance(500);
        Frames(3);
        Assert.Equal(6, Store.InitModes.Count);
        Assert.Equal(Status.InitSuccess, Manager.InitStatus);
        // Sorted before comparing, so the test does not depend on the order in which the waiting
        // purchases resume.
        Assert.Equal(["p0", "p1", "p2"], Store.Purchases.Select(p => p.PlacementId).Order());
        Assert.Empty(Adapter.Payloads("PayInitStatus"));
        Assert.Equal(3, serials.Distinct().Count());
    }

    /// <summary>
    /// Six failures are scripted: three for Init and three for the restart that the purchase
    /// causes. The purchase is then handed to the store anyway, and the event records the status
    /// and serial.
    /// </summary>
    [Fact]
    public void A_purchase_goes_to_the_store_even_when_the_restart_fails()
    {
        Store.ScriptInit(1, 1, 1, 1, 1, 1);
        Manager.Init(Config, Adapter);
        for (var i = 0; i < 4; i++) Advance(500);
        var serial = Manager.Pay(new TestPayReq("p1", "g"));
        for (var i = 0; i < 4; i++) Advance(500);
        Assert.Single(Store.Purchases);
        // The raw string holds JSON braces, so the serial is put in by replacing the "__" mark
        // instead of by interpolation.
        Assert.Equal(["""{"PayInitStatus":0,"SerialId":"__"}""".Replace("__", serial)], Adapter.Payloads("PayInitStatus"));
    }

    /// <summary>
    /// EnableLog silences the log only; tracking does not depend on it. The setting is read at each
    /// call, since turning it back on after Init takes effect at once, and a null message logs the
    /// bare tag.
    /// </summary>
    [Fact]
    public void With_logging_off_nothing_is_logged_but_every_event_is_tracked()
    {
        Config.EnableLog = false;
        InitPay();
        Assert.DoesNotContain(Capture.Lines(), l => l.StartsWith(ZorPayManager.LOGTag, StringComparison.Ordinal));
        Assert.NotEmpty(Adapter.Payloads("InitSDK"));

        Config.EnableLog = true;
        Manager.Log("x");
        Manager.LogError(null);
        Assert.Equal(["[ZorCommon.Pay]x", "[ZorCommon.Pay]"], Capture.Lines().Where(l => l.StartsWith("[ZorCommon.Pay]", StringComparison.Ordinal)).TakeLast(2));
    }

    /// <summary>
    /// A missing login is logged as an error, whose text means "not logged in successfully yet",
    /// but it does not stop the start.
    /// </summary>
    [Fact]
    public void Without_login_init_logs_an_error_and_the_store_user_is_empty()
    {
        PayAccount.OpenIdOverride = () => "";
        InitPay();
        Assert.Contains(Capture.Lines(EngineLogLevel.Error), l => l == "[ZorCommon.Pay]还没登录成功");
        Assert.Equal([""], Store.InitIapUids);
        Assert.True(Manager.IsInit);
    }

    /// <summary>
    /// Both the tracker and the completion handler throw during the start, and the status must
    /// still reach InitSuccess. The handler's failure is itself sent to the tracker, which records
    /// it before throwing again.
    /// </summary>
    [Fact]
    public void A_failing_tracker_or_init_handler_never_breaks_the_start()
    {
        Adapter.TrackFailure = new InvalidOperationException("tracker down");
        Manager.SetInitCompleteEvent(_ => throw new InvalidOperationException("game bug"));
        InitPay();
        Assert.Equal(Status.InitSuccess, Manager.InitStatus);
        Assert.Contains(Adapter.Tracks, t => t.Name == "Pay_InitCompleteException");
    }

    [Fact]
    public void Listener_registry_answers_whether_a_placement_has_a_consumer()
    {
        Assert.False(Manager.HasOrderConsumer("p1"));
        var no = new RecordingListener();
        var yes = new RecordingListener("p1");
        var third = new RecordingListener("p1");
        Manager.AddCallback(no);
        Manager.AddCallback(yes);
        Manager.AddCallback(third);
        Assert.True(Manager.HasOrderConsumer("p1"));
        // The search stops at the first listener that claims the placement, so the third is not
        // asked at all.
        Assert.Empty(third.Asked);
        Manager.RemoveCallback(yes);
        Manager.RemoveCallback(third);
        // The remaining listener claims nothing, so being registered is not enough to count as a
        // consumer.
        Assert.False(Manager.HasOrderConsumer("p1"));
    }

    /// <summary>
    /// Makes only the read of stored text fail, and only while Fail is true. Afterwards it returns
    /// the default value, as if nothing had been saved; the other members are there to satisfy the
    /// interface.
    /// </summary>
    private sealed class ThrowingReadAdapter : IPayAdapter
    {
        public bool Fail = true;
        public void SaveString(string key, string value) { }
        public string? GetString(string key, string? defaultValue) => Fail ? throw new IOException("locked") : defaultValue;
        public Task<SandboxPayResult> OnSandboxShow() => Task.FromResult(SandboxPayResult.Cancel);
        public Task<Result<List<ZorCommon.Pay.Bean.Item>>> DeliverOrder(string? orderId, string? serialID, ZorCommon.Pay.Bean.PayReq? payReq) =>
            Task.FromResult(Result<List<ZorCommon.Pay.Bean.Item>>.Fail());
        public void ShowPayFailTips(PayOrderState state) { }
        public void TrackLog(string name, string content, LogLevel level = LogLevel.Info) { }
        public ZorCommon.Pay.Bean.PayReq? ParsePayReq(string? payReqStr) => null;
        public string GoodsDefaultPrice(string placementId) => "";
    }
}
