/*
 * Raises results from a simulated iOS store plug-in and checks how each one reaches the game's
 * handlers. Handlers are set through ZorPay, or UseFetchCallbacks for the fetches; a Plugin method
 * then makes the native call on the plug-in's own thread, and Deliver waits for it and runs a
 * frame. Start, download, count-down and restore results are queued for the main thread and need
 * the dispatcher that InitSDK sets up, while the two fetch callbacks run at once on the plug-in's
 * thread. Error texts are JSON records with a code and a msg, and one that cannot be read becomes
 * code -1.
 */
using DeviceSim.iOS;
using GameEngine;
using GameEngine.Native;
using ZorSDK.InAppPurchase.IOS;
using Zor.TestSupport;

namespace ZorSDK.InAppPurchase.Tests;

public sealed class IOSZorPayCallbackTests : IOSStoreHarness
{
    /// <summary>
    /// Must match the backend's text letter for letter, spelling included. It is used as a prefix
    /// because what follows depends on the parse error.
    /// </summary>
    private const string Failure = "json deserialize failed. excepiton: ";

    /// <summary>
    /// One shape for all callbacks: Extra holds the download result or the restored users, and Msg
    /// is borrowed for "total/progress" while downloading.
    /// </summary>
    private readonly List<(string Kind, long Code, string? Msg, string? Extra, bool Main)> _results = new();

    /// <summary>
    /// Reads the thread when the handler runs, so each handler must call this directly for Main to
    /// mean anything.
    /// </summary>
    private void Record(string kind, long code, string? msg, string? extra = null) =>
        _results.Add((kind, code, msg, extra, MainLoop.IsMainThread));

    /// <summary>
    /// Gives each handler its own kind, so a result that lands in the wrong slot shows up in
    /// _results.
    /// </summary>
    private void StartSdk()
    {
        ZorPay.InitSDK("app-1", ZorPayMode.Debug, (c, m) => Record("sdk", c, m));
        ZorPay.InitIAP("player-7", (c, m) => Record("iap", c, m), (c, m, _) => Record("purchase", c, m));
    }

    [Fact]
    public void The_backend_registers_all_ten_entries_once_per_pointer_and_they_survive_a_collection()
    {
        Assert.All(StorePluginSim.CallbackNames, name => Assert.True(Plugin.IsRegistered(name), name));
        var pointers = StorePluginSim.CallbackNames.Select(Plugin.Pointer).ToList();
        var kept = NativeCallbacks.Count;
        var registrations = Plugin.Registrations;

        // A second backend registers its ten entries again, but must hand over the same pointers
        // and add nothing to the kept callbacks.
        _ = new IOSZorPay();
        // Nothing on the native side keeps a managed delegate alive. If the backend did not hold
        // them, this collection could free them and the start result raised below would call a
        // dead pointer.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.Equal(pointers, StorePluginSim.CallbackNames.Select(Plugin.Pointer));
        Assert.Equal(kept, NativeCallbacks.Count);
        Assert.Equal(registrations + 10, Plugin.Registrations);
        StartSdk();
        Deliver(Plugin.CompleteStartSDK(true, "[]", null));
        Assert.Equal([("sdk", 0L, "", null, true)], _results);
    }

    [Fact]
    public void Without_the_plug_in_the_backend_warns_and_still_answers_its_operations()
    {
        // Removes the plug-in the harness installed, so the next backend is made without one.
        Plugin.Dispose();
        Capture.Clear();
        var backend = ZorPay.CreateClient(RuntimePlatform.iOS);
        Assert.IsType<IOSZorPay>(backend);
        Assert.Single(Capture.Lines(EngineLogLevel.Warning), l => l.Contains("iOS store plug-in is not available"));
        Assert.Equal("", backend!.GetPlacementInfo("p1"));
    }

    /// <summary>
    /// On success the code is 0 whatever the record says, so 20010 gives 0 and even "not a number"
    /// is accepted; only msg is used. On failure the record must supply a whole number, so "12x", a
    /// missing code or no text gives -1. Missing or empty text is fine on success, but text that is
    /// there must hold a record: "not json" and the JSON literal null give -1 even then.
    /// </summary>
    public static TheoryData<string, bool, string?, long, string> StartResults => new()
    {
        // kind, isSuccess, error text, code, message (a failure message is matched by its start)
        { "sdk", true, StorePluginSim.ErrorText(20010, "ignored code"), 0, "ignored code" },
        { "sdk", true, """{"code":"not a number","msg":"m"}""", 0, "m" },
        { "iap", false, StorePluginSim.ErrorText(20010, "x"), 20010, "x" },
        { "sdk", true, null, 0, "" },
        { "iap", true, "", 0, "" },
        { "sdk", false, null, -1, Failure },
        { "iap", false, "", -1, Failure },
        { "sdk", true, "not json", -1, Failure },
        { "iap", true, "null", -1, Failure },
        { "sdk", false, """{"code":"12x","msg":"m"}""", -1, Failure },
        { "iap", false, """{"msg":"no code"}""", -1, Failure },
        { "sdk", false, StorePluginSim.ErrorText(-7, "Zahlung fehlgeschlagen – 支払い失敗 💳"), -7, "Zahlung fehlgeschlagen – 支払い失敗 💳" },
    };

    [Theory]
    [MemberData(nameof(StartResults))]
    public void Start_results_reach_their_callback_on_the_main_thread_with_the_code_of_the_flag_or_the_record(
        string kind, bool isSuccess, string? error, long code, string message)
    {
        StartSdk();
        Deliver(kind == "sdk" ? Plugin.CompleteStartSDK(isSuccess, "pl-1", error) : Plugin.CompleteStartIAP(isSuccess, error));

        var result = Assert.Single(_results);
        Assert.Equal((kind, code, true), (result.Kind, result.Code, result.Main));
        // In this table -1 stands only for an unreadable record, whose message ends in parser text
        // that is not compared; other messages must match in full.
        if (code == -1) Assert.StartsWith(message, result.Msg);
        else Assert.Equal(message, result.Msg);
    }

    [Fact]
    public void Queued_entries_log_and_answer_on_the_main_thread_in_the_plug_ins_order()
    {
        StartSdk();
        ZorPay.SetDownloadListener((c, t, p) => Record("downloading", c, $"{t}/{p}"), (c, m, r) => Record("downloaded", c, m, r));
        ZorPay.MonitorForPlacement("p1", s => Record("counting", s, null), (c, m) => Record("count error", c, m));
        ZorPay.Restore((s, u, e) => Record("restore", s, e, u));

        // These calls are not awaited one by one. Waiting for the last is enough because the
        // plug-in's single thread makes them in order, and one frame then drains them all.
        Plugin.CompleteStartSDK(true, "[\"p1\"]", null);
        Plugin.CompleteStartIAP(false, StorePluginSim.ErrorText(20001, "not init"));
        Plugin.ReportDownloading(3, 10, 0.3);
        Plugin.ReportDownloaded(true, "Ergebnis ✓", null);
        // The handler gets 12, the whole seconds, while the log line below keeps 12.9.
        Plugin.ReportCountingDown(12.9f);
        Plugin.ReportCountFailure(StorePluginSim.ErrorText(5, "ended"));
        Deliver(Plugin.ReportRestore(10005, "[{\"uid\":\"ü\"}]", StorePluginSim.ErrorText(0, "restored")));

        Assert.Equal(
        [
            ("sdk", 0, "", null, true),
            ("iap", 20001, "not init", null, true),
            ("downloading", 3, "10/0.3", null, true),
            ("downloaded", 0, "", "Ergebnis ✓", true),
            ("counting", 12, null, null, true),
            ("count error", 5, "ended", null, true),
            ("restore", 10005, "restored", "[{\"uid\":\"ü\"}]", true),
        ], _results);

        // && binds tighter than ||, so this keeps "iOS " lines that do not start with "iOS Init",
        // plus any line containing "callback". The plain InitSDK and InitIAP call lines drop out,
        // but their callback lines stay. The first line expected, "iOS Restore", comes from the
        // Restore call itself.
        var lines = StoreLines().Where(l => l.Text.StartsWith("iOS ") && !l.Text.StartsWith("iOS Init") || l.Text.Contains("callback")).ToList();
        // The lines are written when the queued work runs, not when the plug-in calls, so they too
        // belong to the main thread.
        Assert.All(lines, l => Assert.Equal(MainLoop.MainThreadId, l.ThreadId));
        Assert.Equal(
        [
            "iOS Restore",
            "iOS InitSDK callback. succ:True\npl:[\"p1\"]\nerr:",
            "iOS InitIAP callback. succ:False\nerr:" + StorePluginSim.ErrorText(20001, "not init"),
            "iOS downloading callback. curTaskNum:3, totalTaskCount:10, progress:0.3",
            "iOS asset downloaded. succ:True, result:Ergebnis ✓, error:",
            "iOS RemainCountingDown. remainSec:12.9",
            "iOS RemainCountFailure. error:" + StorePluginSim.ErrorText(5, "ended"),
            "iOS Restore callback. status:10005\nuserInfos:[{\"uid\":\"ü\"}]\nerr:" + StorePluginSim.ErrorText(0, "restored"),
        ], lines.Select(l => l.Text));
    }

    [Fact]
    public void Unreadable_error_texts_become_minus_one_with_the_failure_text_in_each_callback_shape()
    {
        // Needed only for the dispatcher it sets up; without it the queued results would be
        // dropped.
        ZorPay.InitSDK("app-1", ZorPayMode.Debug, null);
        ZorPay.SetDownloadListener(null, (c, m, r) => Record("downloaded", c, m, r));
        ZorPay.MonitorForPlacement("p1", null, (c, m) => Record("count error", c, m));
        ZorPay.Restore((s, u, e) => Record("restore", s, e, u));

        Plugin.ReportDownloaded(false, "partial", "{broken");
        // Same broken text with a success flag: the result is still -1, and "partial" is replaced
        // by an empty string.
        Plugin.ReportDownloaded(true, "partial", "{broken");
        // A count failure needs a record, so null becomes -1, whereas null in the last restore
        // below just means no error.
        Plugin.ReportCountFailure(null);
        // The broken text costs the status and the users as well: 10005 becomes -1 and "users"
        // becomes empty. With null instead, both are kept.
        Plugin.ReportRestore(10005, "users", "{broken");
        Deliver(Plugin.ReportRestore(10005, "users", null));

        Assert.Collection(_results,
            r => Assert.Equal(("downloaded", -1L, ""), (r.Kind, r.Code, r.Extra)),
            r => Assert.Equal(("downloaded", -1L, ""), (r.Kind, r.Code, r.Extra)),
            r => Assert.Equal(("count error", -1L), (r.Kind, r.Code)),
            r => Assert.Equal(("restore", -1L, ""), (r.Kind, r.Code, r.Extra)),
            r => Assert.Equal(("restore", 10005L, "", "users"), (r.Kind, r.Code, r.Msg, r.Extra)));
        // Leaves out the fifth result, the restore without an error text, whose message is empty.
        Assert.All(_results.Take(4), r => Assert.StartsWith(Failure, r.Msg));
    }

    /// <summary>
    /// -3.7 gives -3, not -4, and 3e9 is above 2,147,483,647, so it stops at int.MaxValue. C#
    /// leaves an unchecked cast of such values unspecified, so the limits and NaN have to be
    /// handled on purpose.
    /// </summary>
    [Theory]
    [InlineData(12.9f, 12L)]
    [InlineData(-3.7f, -3L)]
    [InlineData(0.4f, 0L)]
    [InlineData(float.PositiveInfinity, int.MaxValue)]
    [InlineData(3e9f, int.MaxValue)]
    [InlineData(float.NegativeInfinity, int.MinValue)]
    [InlineData(float.NaN, 0L)]
    public void Counting_down_truncates_toward_zero_and_saturates_at_the_32_bit_limits(float remainSec, long expected)
    {
        ZorPay.InitSDK("app-1", ZorPayMode.Debug, null);
        ZorPay.MonitorForPlacement("p1", s => Record("counting", s, null), null);
        Deliver(Plugin.ReportCountingDown(remainSec));
        Assert.Equal(expected, Assert.Single(_results).Code);
    }

    [Fact]
    public void Material_fetches_run_on_the_plug_ins_thread_at_once_even_before_the_dispatcher_runs()
    {
        var seen = new List<(string, string?, int)>();
        // Recording the thread id in the handler shows that the fetch was not handed to another
        // thread.
        IOSZorPay.UseFetchCallbacks(m => seen.Add(("icon", m, Environment.CurrentManagedThreadId)),
            m => seen.Add(("load", m, Environment.CurrentManagedThreadId)));
        ZorPay.MonitorForPlacement("p1", s => Record("counting", s, null), null);

        // No InitSDK yet: the queued count-down is dropped, the fetches are not.
        Run(Plugin.ReportCountingDown(5));
        Run(Plugin.FetchIcon("{\"hash\":\"h\",\"path\":\"/var/mobile/Bilder/ícone.png\"}"));
        Run(Plugin.FetchLoad(null));
        // Gives anything wrongly queued a chance to run, so that the empty _results below proves
        // something.
        Frames(2);

        Assert.Empty(_results);
        Assert.Equal(
        [
            ("icon", "{\"hash\":\"h\",\"path\":\"/var/mobile/Bilder/ícone.png\"}", PluginThreadId),
            ("load", null, PluginThreadId),
        ], seen);
        var fetchLines = StoreLines().Where(l => l.Text.StartsWith("iOS OnFetch")).ToList();
        Assert.Equal(["iOS OnFetchIconAsset. mat:{\"hash\":\"h\",\"path\":\"/var/mobile/Bilder/ícone.png\"}", "iOS OnFetchLoadAsset. mat:"],
            fetchLines.Select(l => l.Text));
        Assert.All(fetchLines, l => Assert.Equal(PluginThreadId, l.ThreadId));
        // The count-down's log line is written by the queued work, so it is lost together with the
        // callback.
        Assert.DoesNotContain(StoreLines(), l => l.Text.StartsWith("iOS RemainCountingDown"));
    }

    [Fact]
    public void A_raising_game_handler_is_logged_and_later_callbacks_still_arrive_on_both_threads()
    {
        var icons = new List<string?>();
        // Throws before the Add, so only "good" can end up in the list.
        IOSZorPay.UseFetchCallbacks(m => { if (m == "bad") throw new InvalidOperationException("game bug on the plug-in thread"); icons.Add(m); }, null);
        ZorPay.InitSDK("app-1", ZorPayMode.Debug, (c, _) => { if (c != 0) throw new InvalidOperationException("game bug on the main thread"); Record("sdk", c, null); });

        Run(Plugin.FetchIcon("bad"));
        Run(Plugin.FetchIcon("good"));
        // The code 20010 makes the main-thread handler throw. The success raised next is drained
        // after it and must still arrive.
        Plugin.CompleteStartSDK(false, null, StorePluginSim.ErrorText(20010, "x"));
        Deliver(Plugin.CompleteStartSDK(true, null, null));
        Frames(1);

        Assert.Equal(["good"], icons);
        Assert.Equal([("sdk", 0L, null, null, true)], _results);
        var errors = Capture.Entries.Where(e => e.Level == EngineLogLevel.Error).ToList();
        // The exception is caught and logged where the native call enters, on the plug-in's
        // thread, under the callback's name, instead of passing back into native code.
        Assert.Contains(errors, e => e.Text.StartsWith("Native callback OnFetchIconAsset failed") && e.Text.Contains("game bug on the plug-in thread") && e.ThreadId == PluginThreadId);
        Assert.Contains(errors, e => e.Text.Contains("game bug on the main thread") && e.ThreadId == MainLoop.MainThreadId);
    }

    [Fact]
    public void Purchase_results_are_not_passed_on_and_unset_slots_call_nothing()
    {
        ZorPay.InitSDK("app-1", ZorPayMode.Debug, null);
        // The purchase handler is set on purpose: the empty _results then shows that the report is
        // not passed on, not that nobody listens.
        ZorPay.InitIAP("player-7", null, (c, m, _) => Record("purchase", c, m));
        Plugin.ReportPurchase(10005, null, "{\"OrderNumber\":\"o-1\"}");
        Plugin.ReportDownloading(1, 2, 0.5);
        // With no download handler set, the broken text causes no error line; it only appears as
        // it is in the log line checked below.
        Plugin.ReportDownloaded(false, null, "{broken");
        Deliver(Plugin.ReportRestore(1, null, null));

        Assert.Empty(_results);
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
        Assert.Contains("iOS asset downloaded. succ:False, result:, error:{broken", StoreLines().Select(l => l.Text));
    }

    [Fact]
    public void Operations_answer_empty_results_at_once_and_log_only_while_the_switch_is_on()
    {
        var inline = new List<string>();
        var player = EngineObject.Create("video").AddComponent<GameEngine.UI.VideoPlayer>();
        ZorPay.GetIconTexture("p1", t => inline.Add(t == null ? "icon none" : "icon"));
        ZorPay.GetLoadTexture("p1", t => inline.Add(t == null ? "load none" : "load"));
        ZorPay.GetIconVideo("p1", player, () => inline.Add("icon video"));
        ZorPay.GetLoadVideo("p1", player, () => inline.Add("load video"));
        // Checked without running a frame, so all four callbacks must have run inside their calls,
        // the textures with null.
        Assert.Equal(["icon none", "load none", "icon video", "load video"], inline);
        // The two placement queries answer with an empty string, the two asset queries with null.
        Assert.Equal(("", "", null, null), (ZorPay.GetPlacementInfo("p1"), ZorPay.GetPlacementInfos("g"), ZorPay.GetIconAsset("p1"), ZorPay.GetLoadAsset("p1")));
        Assert.True(Backend.IsAutoRestore);
        ZorPay.SetAutoRestore(false);
        Assert.False(Backend.IsAutoRestore);

        ZorPay.Purchase("gems_100", "ex-1");
        // currentUid is empty because InitIAP has not been called yet in this test.
        Assert.Equal("iOS Purchase placementId:gems_100,currentUid:,developerExtra:ex-1", StoreLines()[^1].Text);

        Debugger.enable = false;
        try
        {
            // Removes the lines written while the switch was on, so that any tagged line found
            // below was written with it off.
            Capture.Clear();
            StartSdk();
            Deliver(Plugin.CompleteStartSDK(true, null, null));
            Run(Plugin.FetchIcon("m"));
            ZorPay.Purchase("gems_100", "ex-1");
        }
        finally
        {
            // The switch is static, so leaving it off would silence the log for later tests.
            Debugger.enable = true;
        }
        // The start result still reached its handler, so the switch silences the log lines and not
        // the callbacks.
        Assert.Single(_results);
        Assert.Empty(StoreLines());
    }
}
