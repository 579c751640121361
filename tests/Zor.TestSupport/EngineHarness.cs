using GameEngine;
using GameEngine.Java;
using Microsoft.Extensions.Time.Testing;

namespace Zor.TestSupport;

/// <summary>
/// Per-test engine: the test's thread becomes the main thread, the log goes to a capture sink,
/// the clocks come from a fake provider, app information is back at its defaults and the Java
/// side has no class and no thread.
/// Test classes derive from it (or hold one) and dispose it at the end.
/// Engine state is process-wide: test assemblies that use it turn off test parallelism.
/// </summary>
public class EngineHarness : IDisposable
{
    /// <summary>The default watchdog for pumping the main loop; a deadlock fails fast instead of hanging.</summary>
    public static readonly TimeSpan Watchdog = TimeSpan.FromSeconds(20);

    public EngineHarness()
    {
        Capture = new CaptureLogSink();
        EngineLog.SetSinks(Capture);
        Time = new FakeTimeProvider(new DateTimeOffset(2026, 12, 30, 12, 0, 0, TimeSpan.Zero));
        Time.SetLocalTimeZone(TimeZoneInfo.Utc);
        EngineClock.Provider = Time;
        AppInfo.Reset();
        Resources.Reset();
        JavaRuntime.Reset();
        TempFolder = Directory.CreateTempSubdirectory("zor-test-").FullName;
        AppInfo.DataFolder = Path.Combine(TempFolder, "data");
        AppInfo.CacheFolder = Path.Combine(TempFolder, "cache");
        MainLoop.Start();
    }

    /// <summary>Every line logged during the test.</summary>
    public CaptureLogSink Capture { get; }

    /// <summary>The fake clock behind every engine clock.</summary>
    public FakeTimeProvider Time { get; }

    /// <summary>A folder of the test's own, removed at the end.</summary>
    public string TempFolder { get; }

    /// <summary>Pumps the main loop until the task completes (watchdog <see cref="Watchdog"/>).</summary>
    public T Run<T>(Task<T> task) => MainLoop.RunUntil(task, Watchdog);

    /// <summary>Pumps the main loop until the task completes (watchdog <see cref="Watchdog"/>).</summary>
    public void Run(Task task) => MainLoop.RunUntil(task, Watchdog);

    /// <summary>Pumps the main loop until the condition holds (watchdog <see cref="Watchdog"/>).</summary>
    public void RunUntil(Func<bool> done) => MainLoop.RunUntil(done, Watchdog);

    /// <summary>Runs a number of frames.</summary>
    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) MainLoop.Tick();
    }

    public virtual void Dispose()
    {
        JavaRuntime.Reset(); // stops Java threads before the next test's log capture
        MainLoop.Start(); // drops every object of the test
        KeyValueStore.Shared = null;
        EngineClock.Provider = TimeProvider.System;
        SynchronizationContext.SetSynchronizationContext(null);
        try { Directory.Delete(TempFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
