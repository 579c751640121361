using System.Reflection;
using GameEngine;
using GameEngine.Java;
using Microsoft.Extensions.Time.Testing;
using Xunit;

namespace Zor.TestSupport;

/// <summary>
/// Per-test engine: the test's thread becomes the main thread, the log goes to a capture sink,
/// the clocks come from a fake provider, app information is back at its defaults and the Java
/// side has no class and no thread.
/// Test classes derive from it (or hold one) and dispose it at the end. On dispose no captured
/// line may carry a registered secret (plain, escaped or percent-encoded): the configured ones (where the network library is present)
/// and those a test registers with <see cref="RegisterSecret"/>.
/// Engine state is process-wide: test assemblies that use it turn off test parallelism.
/// </summary>
public class EngineHarness : IDisposable
{
    /// <summary>The default watchdog for pumping the main loop; a deadlock fails fast instead of hanging.</summary>
    public static readonly TimeSpan Watchdog = TimeSpan.FromSeconds(20);

    private readonly HashSet<string> _secrets = new(StringComparer.Ordinal);

    public EngineHarness()
    {
        foreach (var secret in ConfiguredSecrets()) RegisterSecret(secret);
        LogSecrets.Clear(); // each test starts with a client that holds nothing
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

    /// <summary>The secrets that no captured line may carry.</summary>
    public IReadOnlyCollection<string> Secrets => _secrets;

    /// <summary>Adds a credential, token or key that no captured line may carry (none or empty is ignored).</summary>
    public void RegisterSecret(string? secret)
    {
        if (!string.IsNullOrEmpty(secret)) _secrets.Add(secret);
    }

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
        AssertNoSecretInLog();
    }

    // Runs after the clean-up so that a failure here leaves no engine state behind; the message names
    // secrets by number only, so the test report does not print them either.
    private void AssertNoSecretInLog()
    {
        var secrets = _secrets.ToArray();
        var failures = new List<string>();
        // A failure's stack goes to the log file with the line: it is scanned as part of it.
        var lines = Capture.Entries.Select(e => e.Trace == null ? e.Text : e.Text + "\n" + e.Trace).ToList();
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            // Escaped and percent-encoded forms count too: a reply or a URL writes a secret that way.
            var hits = Enumerable.Range(0, secrets.Length)
                .SelectMany(j => LogSecrets.Forms(secrets[j]).Distinct().Select(form => (j, form)))
                .Where(hit => line.Contains(hit.form, StringComparison.Ordinal)).ToArray();
            if (hits.Length == 0) continue;
            foreach (var (j, form) in hits.OrderByDescending(h => h.form.Length)) line = line.Replace(form, $"<secret #{j}>", StringComparison.Ordinal);
            failures.Add($"line {i}: {line}");
        }
        if (failures.Count > 0)
            Assert.Fail("Captured log lines carry registered secrets:\n" + string.Join("\n", failures));
    }

    // The network library's protocol settings hold the configured secrets (the demo client secret and
    // the scrambling key). They are read by name so that this library needs no reference to it; a suite
    // without it has none to register.
    private static IEnumerable<string?> ConfiguredSecrets()
    {
        var type = Type.GetType("ZorCommon.Network.ProtocolSettings, ZorCommon.Network", throwOnError: false);
        var settings = type?.GetProperty("Current", BindingFlags.Public | BindingFlags.Static)?.GetValue(null);
        if (settings == null) yield break;
        foreach (var name in new[] { "DemoClientSecret", "XorKey" })
            yield return settings.GetType().GetProperty(name)?.GetValue(settings) as string;
    }
}
