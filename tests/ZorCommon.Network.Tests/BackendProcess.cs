using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace ZorCommon.Network.Tests;

/// <summary>
/// The built sample backend run standalone as its own process (dotnet on its dll, copied beside the tests),
/// with every line it writes to standard output and standard error. Disposing kills it if it still runs.
/// </summary>
public sealed partial class BackendProcess : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _out = new();
    private readonly ConcurrentQueue<string> _outLines = new();
    private readonly ConcurrentQueue<string> _errLines = new();
    private readonly TaskCompletionSource _errDone = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public BackendProcess(string workingFolder, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "SampleBackend.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("The sample backend is not built beside the tests.", dll);
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingFolder,
        };
        info.ArgumentList.Add(dll);
        foreach (var arg in args) info.ArgumentList.Add(arg);
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) { _out.CompleteAdding(); return; }
            _outLines.Enqueue(e.Data);
            _out.Add(e.Data);
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) _errDone.TrySetResult();
            else _errLines.Enqueue(e.Data);
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Every line written to standard output so far.</summary>
    public IReadOnlyList<string> Output => _outLines.ToArray();

    /// <summary>Every line written to standard error so far.</summary>
    public IReadOnlyList<string> Errors => _errLines.ToArray();

    /// <summary>Reads standard output until a line matches; none when the output ends first or the watchdog fires.</summary>
    public string? WaitForLine(Func<string, bool> match, TimeSpan watchdog)
    {
        using var cancel = new CancellationTokenSource(watchdog);
        try
        {
            foreach (var line in _out.GetConsumingEnumerable(cancel.Token))
                if (match(line)) return line;
        }
        catch (OperationCanceledException) { }
        return null;
    }

    /// <summary>Waits for the "listening" line; the base URL it names.</summary>
    public string WaitForListening(TimeSpan watchdog)
    {
        var line = WaitForLine(l => ListeningLine().IsMatch(l), watchdog)
            ?? throw new TimeoutException("The backend did not start: " + string.Join(" | ", Output.Concat(Errors)));
        return ListeningLine().Match(line).Groups[1].Value;
    }

    /// <summary>Waits for the process to end and its output to close; its exit code.</summary>
    public int WaitForExit(TimeSpan watchdog)
    {
        if (!_process.WaitForExit(watchdog)) throw new TimeoutException("The backend did not exit.");
        _process.WaitForExit(); // the redirected streams are read to their end
        _errDone.Task.Wait(watchdog);
        return _process.ExitCode;
    }

    /// <summary>Asks the process to stop as Ctrl+C or a service manager would (SIGTERM), then waits for its end.</summary>
    public int Stop(TimeSpan watchdog)
    {
        using (var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) } })!)
            kill.WaitForExit(watchdog);
        return WaitForExit(watchdog);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }

    [GeneratedRegex(@"^Sample backend listening on (http://\S+)$")]
    private static partial Regex ListeningLine();
}
