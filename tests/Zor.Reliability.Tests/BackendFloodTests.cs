using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Xunit.Abstractions;

namespace Zor.Reliability.Tests;

/// <summary>
/// The standalone sample backend under a flood of large forms from local clients: every request is answered
/// (413 for a field the echo cannot carry, 503 past the body bytes it holds at once), none is dropped, and the
/// process stays small. Its peak resident size is read from the system.
/// </summary>
public sealed class BackendFloodTests(ITestOutputHelper output) : IDisposable
{
    private const int FormLimit = 4 * 1024 * 1024;
    private const long MaxResident = 512L * 1024 * 1024;

    private readonly string _database = Path.Combine(Path.GetTempPath(), "zor-flood-" + Guid.NewGuid().ToString("N") + ".db");
    private Process? _backend;

    [Fact]
    public void Four_hundred_forms_of_four_megabytes_in_flight_are_each_answered_and_the_backend_stays_under_512_MiB()
    {
        var n = Scale.Pick(400, 1_000);
        var url = StartBackend();
        // One text field just under the form's limit, as a careless or hostile client sends it.
        var head = "--b\r\nContent-Disposition: form-data; name=\"f\"\r\n\r\n";
        var tail = "\r\n--b--\r\n";
        var body = Encoding.ASCII.GetBytes(head + new string('x', FormLimit - 100 - head.Length - tail.Length) + tail);
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = n }) { Timeout = Scale.Watchdog };

        async Task<string> Post(int i)
        {
            var content = new ByteArrayContent(body);
            content.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=b");
            using var request = new HttpRequestMessage(HttpMethod.Post, url + "/api/form/echo") { Content = content };
            request.Headers.TransferEncodingChunked = i % 2 == 1;
            try
            {
                using var reply = await http.SendAsync(request);
                return ((int)reply.StatusCode).ToString(CultureInfo.InvariantCulture);
            }
            catch (HttpRequestException e)
            {
                return "dropped: " + e.Message;
            }
        }
        var all = Task.WhenAll(Enumerable.Range(0, n).Select(i => Task.Run(() => Post(i))));
        Assert.True(all.Wait(Scale.Watchdog), "the flood was not answered in time");

        var answers = all.Result.GroupBy(a => a).ToDictionary(g => g.Key, g => g.Count());
        Assert.True(answers.Keys.All(a => a is "413" or "503"), string.Join(", ", answers.Select(a => $"{a.Key}: {a.Value}")));
        var peak = PeakResident(_backend!.Id);
        output.WriteLine($"{n} forms: {string.Join(", ", answers.Select(a => $"{a.Key}: {a.Value}"))}; peak resident {peak / (1024 * 1024)} MiB");
        if (peak != null) Assert.True(peak < MaxResident, $"peak resident {peak / (1024 * 1024)} MiB");
    }

    private string StartBackend()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "SampleBackend.dll"), "--urls", "http://127.0.0.1:0", "--db", _database })
            info.ArgumentList.Add(arg);
        info.Environment["Logging__LogLevel__Default"] = "Warning";
        _backend = Process.Start(info)!;
        _backend.ErrorDataReceived += (_, _) => { };
        _backend.BeginErrorReadLine();
        const string prefix = "Sample backend listening on ";
        var read = Task.Run(() =>
        {
            while (_backend.StandardOutput.ReadLine() is { } line)
                if (line.StartsWith(prefix, StringComparison.Ordinal)) return line[prefix.Length..].Trim();
            throw new InvalidOperationException("The sample backend ended before it listened.");
        });
        Assert.True(read.Wait(Scale.Watchdog), "the sample backend did not start");
        // Keep draining its output so that it never blocks on a full pipe.
        _ = Task.Run(() => { while (_backend.StandardOutput.ReadLine() != null) { } });
        return read.Result;
    }

    /// <summary>The process's peak resident set (VmHWM) in bytes; none where the system does not tell.</summary>
    private static long? PeakResident(int pid)
    {
        var status = $"/proc/{pid}/status";
        if (!File.Exists(status)) return null;
        var line = File.ReadLines(status).FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return line == null ? null : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }

    public void Dispose()
    {
        if (_backend != null)
        {
            try { if (!_backend.HasExited) _backend.Kill(); _backend.WaitForExit(5000); } catch (InvalidOperationException) { }
            _backend.Dispose();
        }
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            try { File.Delete(_database + suffix); } catch (IOException) { }
        }
    }
}
