using System.Diagnostics;
using System.Globalization;
using GameEngine;
using GlimmerForge.Screens;

namespace GlimmerForge.Scenario;

/// <summary>
/// Plays a scripted scenario in the running game, through the same screens and services a player uses:
/// "main" logs in, buys the small gem pack, watches a rewarded video (the audio test ad on a desktop,
/// which has no rewarded video), shows the promotional video view and deletes the account. Each step ends with checks on the game's
/// state and a screenshot; a failed check (or a step that does not finish in time) logs an error line
/// and makes the run fail. Runs on the main thread, one frame at a time (<see cref="Tick"/>).
/// </summary>
public sealed partial class ScenarioRunner
{
    /// <summary>The main scenario's name.</summary>
    public const string MainScenario = "main";

    /// <summary>The scenarios there are.</summary>
    public static readonly IReadOnlyList<string> Names = [MainScenario];

    private readonly IScenarioHost _host;
    private readonly GameContext _context;
    private readonly string _name;
    private readonly List<string> _failures = new();
    private TaskCompletionSource? _frame;
    private Task? _run;
    private int _shots;

    public ScenarioRunner(string name, IScenarioHost host, GameContext context)
    {
        if (!Names.Contains(name)) throw new ArgumentException($"There is no scenario '{name}'.", nameof(name));
        _name = name;
        _host = host;
        _context = context;
    }

    /// <summary>Whether the scenario has ended (played through, or stopped on an error).</summary>
    public bool Done => _run is { IsCompleted: true };

    /// <summary>The checks that failed, in order.</summary>
    public IReadOnlyList<string> Failures => _failures;

    /// <summary>How many checks passed.</summary>
    public int Passed { get; private set; }

    /// <summary>Moves the scenario on by one frame; starts it on the first call.</summary>
    public void Tick()
    {
        if (_run == null)
        {
            EngineLog.Info($"Scenario '{_name}' starts.");
            _run = Play();
            return;
        }
        var frame = _frame;
        _frame = null;
        frame?.TrySetResult();
    }

    private async Task Play()
    {
        try
        {
            await PlayMain();
            if (_failures.Count == 0) EngineLog.Info($"Scenario '{_name}' passed: {Passed} checks.");
            else EngineLog.Error($"Scenario '{_name}' failed {_failures.Count} of {_failures.Count + Passed} checks: {string.Join("; ", _failures)}");
        }
        catch (Exception e)
        {
            _failures.Add("stopped on an error");
            EngineLog.Failure($"Scenario '{_name}' stopped on an error", e);
        }
    }

    private Task NextFrame()
    {
        _frame ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return _frame.Task;
    }

    private async Task Frames(int count)
    {
        for (var i = 0; i < count; i++) await NextFrame();
    }

    // Waits (frame by frame, real time) until the condition holds; a time-out is a failed check.
    private async Task<bool> Until(Func<bool> condition, double seconds, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                Check(false, $"{what} (waited {seconds.ToString(CultureInfo.InvariantCulture)} s)");
                return false;
            }
            await NextFrame();
        }
        return true;
    }

    private bool Check(bool ok, string claim)
    {
        if (ok)
        {
            Passed++;
            EngineLog.Info($"Scenario check passed: {claim}.");
        }
        else
        {
            _failures.Add(claim);
            EngineLog.Error($"Scenario check failed: {claim}.");
        }
        return ok;
    }

    // A screenshot of the next frame, named by its place in the run and what it shows.
    private async Task Shot(string what)
    {
        _shots++;
        _host.Screenshot($"{_shots}-{what}");
        await Frames(2);
    }

    private async Task Open(string title)
    {
        _host.Open(title);
        await Frames(3);
    }

    private T Screen<T>() where T : GameScreen => _host.Screens.OfType<T>().Single();
}
