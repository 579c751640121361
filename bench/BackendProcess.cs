using System.Diagnostics;

namespace Benchmarks;

/// <summary>
/// The sample backend in a process of its own on loopback, so that its work and allocations stay out of
/// the benchmark process. ASP.NET Core's per-request log is turned off; the backend's output is drained.
/// </summary>
public sealed class BackendProcess : IDisposable
{
    private readonly Process _process;
    private readonly string _database;
    private int _disposed;

    public BackendProcess()
    {
        var dll = Path.Combine(RepositoryRoot(), "backend", "bin", "Release", "net10.0", "SampleBackend.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("Build the sample backend in Release first.", dll);
        _database = Path.Combine(Path.GetTempPath(), "zor-bench-" + Guid.NewGuid().ToString("N") + ".db");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { dll, "--urls", "http://127.0.0.1:0", "--db", _database }) info.ArgumentList.Add(arg);
        info.Environment["Logging__LogLevel__Default"] = "Warning";
        _process = Process.Start(info) ?? throw new InvalidOperationException("The sample backend did not start.");
        var ready = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        _process.OutputDataReceived += (_, e) =>
        {
            const string prefix = "Sample backend listening on ";
            if (e.Data?.StartsWith(prefix, StringComparison.Ordinal) == true) ready.TrySetResult(e.Data[prefix.Length..].Trim());
        };
        _process.ErrorDataReceived += (_, _) => { };
        _process.Exited += (_, _) => ready.TrySetException(new InvalidOperationException("The sample backend exited."));
        _process.EnableRaisingEvents = true;
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        // A benchmark process that dies early (a failed set-up skips the clean-up) takes the backend with it.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
        try
        {
            if (!ready.Task.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("The sample backend did not report its address.");
            BaseUrl = ready.Task.Result;
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>"http://127.0.0.1:port".</summary>
    public string BaseUrl { get; } = "";

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        try { _process.Kill(); _process.WaitForExit(5000); } catch (InvalidOperationException) { }
        _process.Dispose();
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            try { File.Delete(_database + suffix); } catch (IOException) { }
        }
    }

    /// <summary>The folder holding Zor.slnx, found upwards from the running assembly (BenchmarkDotNet builds in a sub-folder).</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zor.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("Zor.slnx not found above " + AppContext.BaseDirectory);
    }
}
