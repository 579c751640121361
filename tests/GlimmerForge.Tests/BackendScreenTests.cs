/*
 * Runs the Backend screen frame by frame and reads the texts it draws. The screen makes three
 * round trips per interval (plain JSON, encrypted JSON and a dispatched message), and the tests
 * check how each state of them is shown. Most tests start the embedded backend and steer it
 * through its Controls, which hold, script or list requests; one points at an address where
 * nothing answers. Frame performs a single game frame and FrameUntil repeats it until the drawn
 * texts satisfy a condition.
 */
using GameEngine;
using GlimmerForge.Screens;
using GlimmerForge.Ui;
using Zor.TestSupport;

namespace GlimmerForge.Tests;

/// <summary>The Backend screen against the embedded sample backend, drawn into a recording painter.</summary>
public sealed class BackendScreenTests : EngineHarness
{
    private readonly FakePainter _painter = new();
    private readonly UiContext _ui;
    private readonly GameContext _context;
    private readonly BackendScreen _screen = new();

    /// <summary>
    /// The context and the screen are built by hand here; with default options the context uses the
    /// embedded backend, which each test starts for itself.
    /// </summary>
    public BackendScreenTests()
    {
        _ui = new UiContext(_painter);
        _context = new GameContext(new GameOptions(), Capture);
        _screen.Attach(_context);
    }

    /// <summary>One game frame: the engine, the screen's update, its drawing; answers the texts drawn.</summary>
    private List<string> Frame(BackendScreen? screen = null)
    {
        // The engine ticks before the update and the drawing, so what a tick completes is visible
        // in the same frame. The texts are cleared each time and returned as a copy, so a list
        // kept by a test does not change with the next frame.
        screen ??= _screen;
        MainLoop.Tick();
        screen.Update();
        _painter.Texts.Clear();
        _ui.Begin(UiInput.None, 0);
        screen.Draw(_ui, new UiRect(0, 0, 1256, 400));
        _ui.End();
        return _painter.Texts.ToList();
    }

    private List<string> FrameUntil(Func<List<string>, bool> done, BackendScreen? screen = null)
    {
        List<string> texts = [];
        RunUntil(() => done(texts = Frame(screen)));
        return texts;
    }

    public override void Dispose()
    {
        // The backend is stopped first, while the harness that Run belongs to is still in place.
        Run(_context.Backend.Stop());
        base.Dispose();
    }

    [Fact]
    public void Keeps_asking_after_rounds_that_ended_at_once_without_a_network()
    {
        Run(_context.Backend.Start());
        var json = _screen.RoundTrips[0];
        // Reachability is static and would carry over into other tests, hence the finally that
        // restores it.
        AppInfo.Reachability = NetworkReachability.NotReachable;
        try
        {
            // Each round ends inside its call without a network; the next one still comes at its time.
            Frame();
            Assert.Equal(1, json.Sent);
            // A request that ends inside its own call must not leave the round marked as busy, or
            // Sent would stay at 1 here.
            for (var round = 2; round <= 3; round++)
            {
                Time.Advance(TimeSpan.FromSeconds(BackendScreen.Interval));
                Frame();
                Assert.Equal(round, json.Sent);
            }
        }
        finally
        {
            AppInfo.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }

    [Fact]
    public void Asks_the_embedded_backend_every_few_seconds_and_shows_code_server_time_and_round_trip()
    {
        // Switched on before the start so that RequestsTo can list what arrived.
        _context.Backend.KeepJournal = true;
        Run(_context.Backend.Start());
        Assert.Equal(LinkState.Ready, _context.Backend.State);
        Assert.StartsWith("http://127.0.0.1:", _context.Backend.BaseUrl);
        var controls = _context.Backend.Host!.Controls;

        // Has to be set before the first frame, which sends the request. Holding the reply keeps
        // the screen in its waiting state long enough to be drawn: 0 answered of 1 sent.
        var hold = controls.HoldNextReply(BackendScreen.TimePath);
        Frame();
        Run(hold.Arrived);
        var busy = Frame();
        Assert.Contains("request under way", busy);
        Assert.Contains("0 of 1", busy);

        hold.Release();
        var shown = FrameUntil(t => t.Contains("backend: connected"));
        // One line for each of the three round trips.
        Assert.Equal(3, shown.Count(t => t == "1 of 1"));
        Assert.Contains("0 (ok)", shown);
        Assert.Equal(2, shown.Count(t => t == "0 (success)"));
        Assert.Contains(shown, t => t.EndsWith(" s ago: 'forge #1' decrypted", StringComparison.Ordinal));
        Assert.Contains(shown, t => t.EndsWith(" s ago: 'forge #1' decoded", StringComparison.Ordinal));
        Assert.Equal(3, shown.Count(t => t.EndsWith(" ms", StringComparison.Ordinal)));
        var serverDay = GameEngine.EngineClock.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains(shown, t => t.StartsWith(serverDay, StringComparison.Ordinal) && t.Contains("Z (device "));
        Assert.Single(controls.RequestsTo(BackendScreen.SecurePath));
        Assert.Single(controls.RequestsTo(BackendScreen.DispatchPath));

        // Nothing more until the interval has passed on the engine's clock.
        for (var i = 0; i < 20; i++) Frame();
        Assert.Single(controls.RequestsTo(BackendScreen.TimePath));
        Time.Advance(TimeSpan.FromSeconds(BackendScreen.Interval));
        FrameUntil(t => t.Count(x => x == "2 of 2") == 3);
        Assert.Equal(2, controls.RequestsTo(BackendScreen.TimePath).Count);
        Assert.Equal(2, controls.RequestsTo(BackendScreen.SecurePath).Count);
        // Two rounds have been answered by now, yet the log line appears once: it is not repeated
        // for each reply.
        Assert.Single(Capture.Lines(), l => l.StartsWith("The backend answers: code 0", StringComparison.Ordinal));
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
        var secret = ZorCommon.Network.ProtocolSettings.Current.DemoClientSecret!;
        Assert.DoesNotContain(Capture.Lines(), l => l.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public void A_backend_that_does_not_answer_shows_no_reply()
    {
        // A given URL replaces the embedded backend, so Host stays null; BaseUrl drops the
        // trailing slash.
        var options = new GameOptions { BackendUrl = new Uri("http://127.0.0.1:9/") };
        var context = new GameContext(options, Capture);
        var screen = new BackendScreen();
        screen.Attach(context);
        Run(context.Backend.Start());
        Assert.Equal("http://127.0.0.1:9", context.Backend.BaseUrl);
        Assert.Null(context.Backend.Host);

        var texts = FrameUntil(t => t.Contains("backend: no reply"), screen);
        // -1 is the client's own code for a request without a reply, and such a request counts as
        // sent but not as answered.
        Assert.Equal(3, texts.Count(t => t == "-1: no reply"));
        Assert.Equal(3, texts.Count(t => t == "0 of 1"));
        Assert.Contains("The backend at http://127.0.0.1:9 does not answer.", Capture.Lines(EngineLogLevel.Warning));
    }

    /// <summary>
    /// The first three bodies yield no usable result and show -1, among them a readable one whose
    /// own code is -1. The others keep the server's code: 0 without a time, and 503 as a refusal.
    /// </summary>
    [Theory]
    [InlineData(500, "<html>busy</html>", "HTTP 500, unreadable", "-1")]
    [InlineData(200, "not json", "HTTP 200, unreadable", "-1")]
    [InlineData(200, "{\"code\":-1}", "HTTP 200, unreadable", "-1")]
    [InlineData(200, "{\"code\":0,\"msg\":\"ok\"}", "no server time", "0 (ok)")]
    [InlineData(200, "{\"code\":503,\"msg\":\"busy\"}", "refused", "503 (busy)")]
    public void A_reply_the_client_cannot_use_is_not_called_no_reply(int status, string body, string detail, string code)
    {
        Run(_context.Backend.Start());
        _context.Backend.Host!.Controls.ScriptNextReply(BackendScreen.TimePath, SampleBackend.ScriptedReply.Text(body, status));

        var texts = FrameUntil(t => t.Contains("backend: a reply without the server's time"));
        Assert.DoesNotContain(texts, t => t.EndsWith("no reply", StringComparison.Ordinal));
        // The texts are joined because the detail may wrap; the next row's label after it proves
        // that nothing was cut off.
        Assert.Contains(" s ago: " + detail + " Encrypted JSON", string.Join(' ', texts)); // whole, wrapped where it must be
        Assert.Contains(code, texts);
    }
}
