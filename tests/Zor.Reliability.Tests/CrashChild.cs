using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Zor.Reliability.Tests;

/// <summary>One run of the crash child: a game process that buys one order of the given goods and delivers it (see PayCrashChild).</summary>
internal sealed class CrashChild : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly List<string> _all = new();

    public CrashChild(string backendUrl, string db, int pauseState, SampleBackend.TokenPair account, string? goods = null)
    {
        var here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        var dll = Path.Combine(here.Replace("Zor.Reliability.Tests", "PayCrashChild"), "PayCrashChild.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("The crash child is not built.", dll);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { dll, backendUrl, db, pauseState.ToString(CultureInfo.InvariantCulture), account.OpenId }) info.ArgumentList.Add(arg);
        if (goods != null) info.ArgumentList.Add(goods);
        info.Environment["ZOR_CRASH_ACCESS_TOKEN"] = account.AccessToken;
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) _lines.CompleteAdding();
            else _lines.Add(e.Data);
        };
        _process.BeginOutputReadLine();
    }

    /// <summary>Every line read so far.</summary>
    public IReadOnlyList<string> Lines => _all;

    /// <summary>Reads lines until one matches; false when the output ends first or the watchdog fires.</summary>
    public bool WaitFor(Func<string, bool> match, TimeSpan watchdog)
    {
        using var cancel = new CancellationTokenSource(watchdog);
        try
        {
            foreach (var line in _lines.GetConsumingEnumerable(cancel.Token))
            {
                _all.Add(line);
                if (match(line)) return true;
            }
        }
        catch (OperationCanceledException) { }
        return false;
    }

    /// <summary>SIGKILL, then the rest of what the process wrote before it died.</summary>
    public void Kill(TimeSpan watchdog)
    {
        _process.Kill();
        if (!_process.WaitForExit(watchdog)) throw new TimeoutException("The killed child did not exit.");
        WaitFor(_ => false, watchdog);
    }

    /// <summary>Waits for a normal end; the exit code.</summary>
    public int WaitForExit(TimeSpan watchdog)
    {
        WaitFor(_ => false, watchdog);
        if (!_process.WaitForExit(watchdog)) throw new TimeoutException("The child did not exit.");
        return _process.ExitCode;
    }

    /// <summary>The orders of the last book the child reported durable, as serial → (goods, state).</summary>
    public Dictionary<string, (string Goods, int State)> LastSaved()
    {
        var last = _all.LastOrDefault(l => l.StartsWith("SAVED ", StringComparison.Ordinal));
        return last == null ? new(StringComparer.Ordinal) : Saved(last).ToDictionary(o => o.Serial, o => (o.Goods, o.State), StringComparer.Ordinal);
    }

    /// <summary>The orders of one "SAVED serial:goods=state,..." line; none for any other line.</summary>
    public static IEnumerable<(string Serial, string Goods, int State)> Saved(string line)
    {
        if (!line.StartsWith("SAVED ", StringComparison.Ordinal)) yield break;
        foreach (var entry in line["SAVED ".Length..].Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var (colon, equals) = (entry.IndexOf(':', StringComparison.Ordinal), entry.LastIndexOf('='));
            yield return (entry[..colon], entry[(colon + 1)..equals], int.Parse(entry[(equals + 1)..], CultureInfo.InvariantCulture));
        }
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(); } catch (InvalidOperationException) { }
        _process.Dispose();
        _lines.Dispose();
    }
}
