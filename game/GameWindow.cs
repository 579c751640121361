using System.Diagnostics;
using System.Runtime.InteropServices;
using GameEngine;
using GlimmerForge.Ui;
using Raylib_cs;

namespace GlimmerForge;

/// <summary>
/// The game's window and frame loop. The thread that calls <see cref="Run"/> owns the window
/// and becomes the engine's main thread: every frame it runs the engine's frame, updates every
/// screen, then draws the top bar, the tabs, the selected screen and the log panel.
/// </summary>
public sealed class GameWindow : Scenario.IScenarioHost
{
    public const int StartWidth = 1280;
    public const int StartHeight = 720;
    public const int MinWidth = 960;
    public const int MinHeight = 600;

    /// <summary>The window's first size on a screen of the given size (0 where the size is not known): the usual size, cut down to the screen.</summary>
    public static (int Width, int Height) WindowSize(int screenWidth, int screenHeight) =>
        (screenWidth > 0 ? Math.Min(StartWidth, screenWidth) : StartWidth, screenHeight > 0 ? Math.Min(StartHeight, screenHeight) : StartHeight);

    private readonly GameOptions _options;
    private readonly GameContext _context;
    private readonly List<GameScreen> _screens;
    private readonly Dictionary<GameScreen, string> _failures = new();
    private readonly LogView _logView = new();
    private int _selected;
    private volatile string? _stopSignal;
    private readonly List<string> _pendingShots = new();
    private Scenario.ScenarioRunner? _scenario;
    private readonly QuitGuard _quit;

    public GameWindow(GameOptions options, CaptureLogSink log, List<GameScreen> screens)
    {
        _options = options;
        _context = new GameContext(options, log);
        _screens = screens;
        _quit = new QuitGuard(_context.Payments.Adapter);
        if (options.Screen != null) _selected = Math.Max(0, ScreenCatalog.IndexOf(screens, options.Screen));
    }

    /// <summary>
    /// Opens the window and runs frames until it is closed or the frame budget is spent.
    /// Returns the process exit code: 0, or 1 when the window could not open or the screenshot
    /// could not be written (both logged as errors).
    /// </summary>
    public int Run()
    {
        var problem = DisplayCheck.Problem();
        if (problem != null)
        {
            EngineLog.Error($"The game window cannot be opened: {problem}.");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(StartWidth, StartHeight, "Glimmer Forge");
        if (!Raylib.IsWindowReady())
        {
            EngineLog.Error("The game window could not be opened.");
            return 1;
        }

        var exitCode = 0;
        RaylibPainter? painter = null;
        // Ctrl+C and SIGTERM end the run like closing the window (the embedded backend's host would
        // otherwise take these signals for itself and leave the game running without it).
        using var sigInt = OnStopSignal(PosixSignal.SIGINT);
        using var sigTerm = OnStopSignal(PosixSignal.SIGTERM);
        try
        {
            // A screen smaller than the first window would hide its right and bottom parts: open no larger than the screen.
            var monitor = Raylib.GetCurrentMonitor();
            var (width, height) = WindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            if (width != StartWidth || height != StartHeight) Raylib.SetWindowSize(width, height);
            Raylib.SetWindowMinSize(Math.Min(MinWidth, width), Math.Min(MinHeight, height));
            Raylib.SetTargetFPS(60);
            painter = new RaylibPainter();
            var ui = new UiContext(painter);

            MainLoop.Start();
            EngineLog.Info($"Glimmer Forge {AppInfo.VersionName} on a {GameContext.Describe(_options.Device)} device, window {width}x{height}.");
            _ = _context.Backend.Start();
            foreach (var screen in _screens) Guard(screen, () => screen.Attach(_context));
            if (_options.Script != null) _scenario = new Scenario.ScenarioRunner(_options.Script, this, _context);

            var clock = Stopwatch.StartNew();
            var frame = 0;
            while (true)
            {
                var windowClosed = Raylib.WindowShouldClose();
                var signalled = _stopSignal != null;
                frame++;
                var ending = windowClosed || signalled || frame >= _options.Frames || _scenario is { Done: true };
                // Nothing paid is dropped without a word: the player is asked twice, a run ending by itself logs each.
                var last = ending && _quit.MayQuit(askedByPlayer: windowClosed && !signalled);

                MainLoop.Tick();
                foreach (var screen in _screens) Guard(screen, screen.Update);
                _scenario?.Tick();
                _quit.Update();

                var input = RaylibInput.Read();
                SwitchScreens(input);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(UiTheme.Background);
                ui.Begin(input, clock.Elapsed.TotalSeconds);
                DrawFrame(ui, frame);
                ui.End();
                foreach (var shot in _pendingShots)
                    if (!WriteScreenshot(shot)) exitCode = 1;
                _pendingShots.Clear();
                if (last && _options.ScreenshotPath != null && !WriteScreenshot(_options.ScreenshotPath)) exitCode = 1;
                Raylib.EndDrawing();
                if (last) break;
            }

            if (_scenario != null && (!_scenario.Done || _scenario.Failures.Count > 0))
            {
                if (!_scenario.Done) EngineLog.Error($"Scenario '{_options.Script}' did not finish within the run.");
                exitCode = 1;
            }
            EngineLog.Info(_stopSignal != null
                ? $"Glimmer Forge stopped on {_stopSignal} after {Words.Count(frame, "frame")}."
                : $"Glimmer Forge stopped after {Words.Count(frame, "frame")}.");
        }
        finally
        {
            foreach (var screen in _screens) Guard(screen, screen.Detach);
            StopBackend();
            painter?.Dispose();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    IReadOnlyList<GameScreen> Scenario.IScenarioHost.Screens => _screens;

    void Scenario.IScenarioHost.Open(string title)
    {
        var i = ScreenCatalog.IndexOf(_screens, title);
        if (i >= 0) _selected = i;
    }

    void Scenario.IScenarioHost.Screenshot(string suffix)
    {
        if (_options.ScreenshotPath is not { } path) return;
        var dir = Path.GetDirectoryName(path) ?? "";
        _pendingShots.Add(Path.Combine(dir, $"{Path.GetFileNameWithoutExtension(path)}-{suffix}{Path.GetExtension(path)}"));
    }

    private PosixSignalRegistration? OnStopSignal(PosixSignal signal)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                _stopSignal = signal.ToString();
            });
        }
        catch (PlatformNotSupportedException) { return null; }
    }

    private void StopBackend()
    {
        if (MainLoop.Context == null) return;
        try { MainLoop.RunUntil(_context.Backend.Stop(), TimeSpan.FromSeconds(10)); }
        catch (TimeoutException) { EngineLog.Warning("The embedded backend did not stop within 10 s."); }
    }

    private void SwitchScreens(UiInput input)
    {
        for (var i = 0; i < _screens.Count && i < 12; i++)
            if (input.Pressed(KeyboardKey.F1 + i)) _selected = i;
        if (input.Ctrl && input.Pressed(KeyboardKey.Tab) && _screens.Count > 0)
            _selected = (_selected + (input.Shift ? _screens.Count - 1 : 1)) % _screens.Count;
    }

    private void DrawFrame(UiContext ui, int frame)
    {
        var root = new UiRect(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var layout = FrameLayout.For(root);
        var modal = _screens.Any(s => !_failures.ContainsKey(s) && s.IsModal);
        ui.InputEnabled = !modal;

        ui.Painter.FillRect(layout.TopBar, UiTheme.Bar);
        var bar = layout.TopBar.Shrink(UiTheme.Padding, 0);
        ui.Label(bar, "Glimmer Forge", UiTheme.Text, UiTheme.TitleSize);
        var facts = $"{GameContext.Describe(_options.Device)}  \u00b7  frame {frame}  \u00b7  {Raylib.GetFPS()} fps";
        var w = ui.Painter.MeasureText(facts, UiTheme.TextSize);
        ui.Label(bar.SplitRight(w).Taken, facts, UiTheme.Muted);

        var tabs = layout.Tabs.Shrink(UiTheme.Padding, 4);
        _selected = ui.Tabs(tabs, _screens.Select(s => s.Title).ToList(), _selected, out var tabsWidth);
        const string hint = "F1\u2013F12 screens  \u00b7  Tab, Enter buttons  \u00b7  PgUp, PgDn log  \u00b7  Esc quit";
        var hw = ui.Painter.MeasureText(hint, UiTheme.SmallTextSize);
        if (tabsWidth + 24 + hw <= tabs.Width) ui.Label(tabs.SplitRight(hw).Taken, hint, UiTheme.Muted, UiTheme.SmallTextSize);

        if (_screens.Count > 0)
        {
            var screen = _screens[_selected];
            ui.PushClip(layout.Body);
            if (_failures.TryGetValue(screen, out var failure)) DrawFailure(ui, layout.Body, screen, failure);
            else Guard(screen, () => screen.Draw(ui, layout.Body));
            ui.PopClip();
        }

        ui.LogPanel(layout.Log, _context.Log.Entries, _logView, EngineClock.LocalZone);

        // Overlays last, over every tab: banners and natives first, modal overlays on top and alone taking input.
        ui.InputEnabled = !modal;
        foreach (var screen in _screens.Where(s => !_failures.ContainsKey(s) && !s.IsModal)) Guard(screen, () => screen.DrawOverlay(ui, root));
        ui.InputEnabled = true;
        foreach (var screen in _screens.Where(s => !_failures.ContainsKey(s) && s.IsModal)) Guard(screen, () => screen.DrawOverlay(ui, root));
        DrawHeldQuit(ui, root);
    }

    private void DrawHeldQuit(UiContext ui, UiRect root) => DrawHeldQuit(ui, root, _quit.WarningLines());

    private const float HeldLineHeight = UiTheme.SmallTextSize + 8;

    /// <summary>
    /// The held quit's warning over the window: its lines wrapped to the box, the box as high as they need, so the
    /// last line (how to quit anyway) is never cut or drawn below it. Answers the box (empty without lines).
    /// </summary>
    internal static UiRect DrawHeldQuit(UiContext ui, UiRect root, IReadOnlyList<string> lines)
    {
        if (lines.Count == 0) return default;
        var width = MathF.Min(root.Width - 40, 900);
        var wrapped = lines.SelectMany((line, i) => ui.Wrap(line, width - 2 * UiTheme.Padding, UiTheme.SmallTextSize)
            .Select(l => (Text: l, Color: i == 0 ? UiTheme.Bad : UiTheme.Warning))).ToList();
        var height = 2 * UiTheme.Padding + UiTheme.TitleSize + 2 + 8 + wrapped.Count * HeldLineHeight;
        var box = new UiRect(root.X + (root.Width - width) / 2, root.Y + 60, width, height);
        var rows = new UiStack(ui.Panel(box, "Quit held"), 0);
        foreach (var (text, color) in wrapped) ui.Label(rows.Next(HeldLineHeight), text, color, UiTheme.SmallTextSize);
        return box;
    }

    private static void DrawFailure(UiContext ui, UiRect area, GameScreen screen, string failure)
    {
        var rows = new UiStack(ui.Panel(area, screen.Title));
        ui.Label(rows.Next(UiTheme.RowHeight), "This screen stopped on an error:", UiTheme.Bad);
        ui.Label(rows.Next(UiTheme.RowHeight), failure, UiTheme.Muted);
    }

    private void Guard(GameScreen screen, Action action)
    {
        if (_failures.ContainsKey(screen)) return;
        try { action(); }
        catch (Exception e)
        {
            _failures[screen] = $"{e.GetType().Name}: {e.Message}";
            EngineLog.Failure($"Screen '{screen.Title}' failed and is switched off", e);
        }
    }

    private static bool WriteScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Read the back buffer before it is swapped: everything queued so far must reach it first.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool written;
            try { written = Raylib.ExportImage(image, path); }
            finally { Raylib.UnloadImage(image); }
            if (written && File.Exists(path))
            {
                EngineLog.Info($"Screenshot written to {path} ({image.Width}x{image.Height}).");
                return true;
            }
            EngineLog.Error($"The screenshot could not be written to {path}.");
        }
        catch (Exception e)
        {
            EngineLog.Error($"The screenshot could not be written to {path}: {e.Message}");
        }
        return false;
    }
}
