using System.Net;
using System.Net.Sockets;
using System.Text;
using Zor.TestSupport;

namespace ZorCommon.Network.Tests;

/// <summary>The sample backend started standalone, as a developer starts it: its command line, its start-up failures and its log.</summary>
public sealed class BackendStandaloneTests : EngineHarness
{
    private static bool IsStackLine(string line) => line.TrimStart().StartsWith("at ", StringComparison.Ordinal);

    /// <summary>Runs the backend with the arguments until it exits; its exit code and both outputs.</summary>
    private (int Code, IReadOnlyList<string> Out, IReadOnlyList<string> Err) RunToExit(params string[] args)
    {
        using var process = new BackendProcess(TempFolder, args);
        var code = process.WaitForExit(Watchdog);
        return (code, process.Output, process.Errors);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--db")]
    [InlineData("--urls")]
    [InlineData("--urls", "http://127.0.0.1:0", "--urls", "http://127.0.0.1:0")]
    [InlineData("--urls", "http://127.0.0.1:0", "--db", "a.db", "--db", "b.db")]
    [InlineData("--urls", "http://127.0.0.1:0", "--db", "")]
    [InlineData("--urls", "http://192.168.1.10:0")]
    [InlineData("--urls", "not a url")]
    [InlineData("--urls", "https://127.0.0.1:0")]
    [InlineData("--urls", "ftp://127.0.0.1:0")]
    [InlineData("--urls", "http://127.0.0.1:0/base")]
    [InlineData("--urls", "http://localhost:0")]
    [InlineData("--urls", "http://127.0.0.1:0", "extra")]
    [InlineData("--urls", "http://alice:s3cret@127.0.0.1:0")]
    [InlineData("--help", "--urls", "http://127.0.0.1:0")]
    public void A_bad_command_line_prints_one_line_and_exits_2(params string[] args)
    {
        var (code, output, errors) = RunToExit(args);
        Assert.Equal(2, code);
        var line = Assert.Single(errors);
        Assert.StartsWith("SampleBackend: ", line);
        Assert.DoesNotContain("s3cret", line);
        Assert.DoesNotContain(output.Concat(errors), IsStackLine);
        Assert.False(File.Exists(Path.Combine(TempFolder, "b.db")));
    }

    [Theory]
    [InlineData("--help", "--urls", "http://127.0.0.1:0")]
    [InlineData("--urls", "http://127.0.0.1:0", "-h")]
    public void Help_with_other_arguments_is_named_as_such_not_as_unknown(params string[] args)
    {
        var (code, _, errors) = RunToExit(args);
        Assert.Equal(2, code);
        Assert.Contains("takes no other argument", Assert.Single(errors));
    }

    [Fact]
    public void Help_prints_every_flag_and_exits_0()
    {
        var (code, output, errors) = RunToExit("--help");
        Assert.Equal(0, code);
        Assert.Empty(errors);
        foreach (var flag in new[] { "--urls URL", "--db FILE", "--help" })
            Assert.Contains(output, l => l.TrimStart().StartsWith(flag, StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(TempFolder, "sample-backend.db"))); // nothing started
    }

    public enum BadDatabase { Folder, NotADatabase, MissingFolder }

    [Theory]
    [InlineData(BadDatabase.Folder)]
    [InlineData(BadDatabase.NotADatabase)]
    [InlineData(BadDatabase.MissingFolder)]
    public void A_bad_database_prints_one_line_and_exits_1(BadDatabase kind)
    {
        var path = Path.Combine(TempFolder, "backend.db");
        switch (kind)
        {
            case BadDatabase.Folder: Directory.CreateDirectory(path); break;
            case BadDatabase.NotADatabase: File.WriteAllText(path, string.Concat(Enumerable.Repeat("these are notes, not a database. ", 64))); break;
            case BadDatabase.MissingFolder: path = Path.Combine(TempFolder, "missing", "backend.db"); break;
        }
        var (code, output, errors) = RunToExit("--urls", "http://127.0.0.1:0", "--db", path);
        Assert.Equal(1, code);
        var line = Assert.Single(errors);
        Assert.StartsWith("SampleBackend: ", line);
        Assert.Contains(path, line);
        Assert.DoesNotContain(output.Concat(errors), IsStackLine);
    }

    public enum NotOwnFile { LinkedDatabase, LinkedWal, LinkedShm, FifoDatabase, DeviceDatabase, DatabaseOfAnotherUser, WalOfAnotherUser }

    /// <summary>
    /// Whatever the path or a companion leads to that is not a regular file of the backend's own is refused before
    /// it is opened, and left as it was: its mode, its owner's bytes, the file a link points at.
    /// </summary>
    [Theory]
    [InlineData(NotOwnFile.LinkedDatabase)]
    [InlineData(NotOwnFile.LinkedWal)]
    [InlineData(NotOwnFile.LinkedShm)]
    [InlineData(NotOwnFile.FifoDatabase)]
    [InlineData(NotOwnFile.DeviceDatabase)]
    [InlineData(NotOwnFile.DatabaseOfAnotherUser)]
    [InlineData(NotOwnFile.WalOfAnotherUser)]
    public void A_database_or_companion_that_is_not_a_regular_file_of_its_own_is_refused_and_left_as_it_was(NotOwnFile kind)
    {
        if (OperatingSystem.IsWindows()) return;
        if (kind is NotOwnFile.DeviceDatabase or NotOwnFile.DatabaseOfAnotherUser or NotOwnFile.WalOfAnotherUser && !FileOwners.CanGiveAway)
            return; // only root makes device nodes and hands files over
        const UnixFileMode open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        var path = Path.Combine(TempFolder, "backend.db");
        var other = Path.Combine(TempFolder, "elsewhere");
        File.WriteAllBytes(other, []);
        File.SetUnixFileMode(other, open);
        string? untouched = other;
        switch (kind)
        {
            case NotOwnFile.LinkedDatabase: File.CreateSymbolicLink(path, other); break;
            case NotOwnFile.LinkedWal: File.CreateSymbolicLink(path + "-wal", other); break;
            case NotOwnFile.LinkedShm: File.CreateSymbolicLink(path + "-shm", other); break;
            case NotOwnFile.FifoDatabase: Make("mkfifo", path); untouched = null; break;
            case NotOwnFile.DeviceDatabase: Make("mknod", path, "c", "1", "3"); untouched = null; break; // the null device, as a node of our own
            case NotOwnFile.DatabaseOfAnotherUser: File.Move(other, path); untouched = path; break;
            case NotOwnFile.WalOfAnotherUser: File.Move(other, path + "-wal"); untouched = path + "-wal"; break;
        }
        if (kind is NotOwnFile.DatabaseOfAnotherUser or NotOwnFile.WalOfAnotherUser) FileOwners.GiveToNobody(untouched!);
        var modeBefore = ModeOf(path);

        var (code, output, errors) = RunToExit("--urls", "http://127.0.0.1:0", "--db", path);
        Assert.Equal(1, code);
        var line = Assert.Single(errors);
        Assert.StartsWith($"SampleBackend: The database {path} cannot be opened: ", line);
        Assert.DoesNotContain(output.Concat(errors), IsStackLine);
        Assert.Equal(modeBefore, ModeOf(path));
        if (untouched != null)
        {
            Assert.Equal(open, File.GetUnixFileMode(untouched));
            Assert.Empty(File.ReadAllBytes(untouched));
        }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static UnixFileMode? ModeOf(string path) => File.Exists(path) ? File.GetUnixFileMode(path) : null;

    private void Make(string tool, params string[] args)
    {
        using var made = System.Diagnostics.Process.Start("/usr/bin/env", [tool, .. args])!;
        if (!made.WaitForExit(Watchdog) || made.ExitCode != 0) throw new IOException($"{tool} {string.Join(' ', args)} failed");
    }

    [Fact]
    public void A_port_in_use_prints_one_line_and_exits_1()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)taken.LocalEndpoint).Port}";
        var (code, output, errors) = RunToExit("--urls", url, "--db", Path.Combine(TempFolder, "backend.db"));
        Assert.Equal(1, code);
        var line = Assert.Single(errors);
        Assert.StartsWith("SampleBackend: ", line);
        Assert.Contains(url, line);
        Assert.DoesNotContain(output.Concat(errors), IsStackLine);
    }

    public enum Unbindable { InUse, RefusedBySystem, SecondRefusedBySystem, PrivilegedPort }

    /// <summary>
    /// Whatever keeps the backend from listening is one line on standard error and exit 1, with nothing after it
    /// on standard output as the host is torn down. An IPv4-mapped loopback address is loopback, but the system
    /// refuses it on Kestrel's IPv6-only socket, as it refuses a privileged port to a user.
    /// </summary>
    [Theory]
    [InlineData(Unbindable.InUse)]
    [InlineData(Unbindable.RefusedBySystem)]
    [InlineData(Unbindable.SecondRefusedBySystem)]
    [InlineData(Unbindable.PrivilegedPort)]
    public void A_failure_to_listen_is_one_line_and_exits_1(Unbindable kind)
    {
        if (kind == Unbindable.PrivilegedPort && (Environment.IsPrivilegedProcess || UnprivilegedPortStart() <= 1)) return; // root may bind it
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var urls = kind switch
        {
            Unbindable.InUse => $"http://127.0.0.1:{((IPEndPoint)taken.LocalEndpoint).Port}",
            Unbindable.RefusedBySystem => "http://[::ffff:127.0.0.1]:0",
            Unbindable.SecondRefusedBySystem => "http://127.0.0.1:0;http://[::ffff:127.0.0.1]:0",
            _ => "http://127.0.0.1:1",
        };
        var (code, output, errors) = RunToExit("--urls", urls, "--db", Path.Combine(TempFolder, "backend.db"));
        Assert.Equal(1, code);
        var line = Assert.Single(errors);
        Assert.StartsWith("SampleBackend: ", line);
        Assert.Contains(urls.Split(';')[^1], line);
        Assert.Empty(output);
    }

    private static int UnprivilegedPortStart()
    {
        try { return int.Parse(File.ReadAllText("/proc/sys/net/ipv4/ip_unprivileged_port_start").Trim(), System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return 1024; }
    }

    public enum Drop { Close, Reset }

    [Theory]
    [InlineData("POST", "/api/echo", "application/json", Drop.Close)]
    [InlineData("POST", "/api/echo", "application/json", Drop.Reset)]
    [InlineData("PUT", "/pb/dispatch", "application/x-protobuf", Drop.Close)]
    [InlineData("POST", "/api/form/echo", "multipart/form-data; boundary=b", Drop.Reset)]
    [InlineData("POST", "/oauth/token", "multipart/form-data; boundary=b", Drop.Close)]
    public void A_client_that_drops_the_connection_mid_body_is_one_information_line(string method, string path, string type, Drop drop)
    {
        using var process = new BackendProcess(TempFolder, "--urls", "http://127.0.0.1:0", "--db", Path.Combine(TempFolder, "backend.db"));
        var port = new Uri(process.WaitForListening(Watchdog)).Port;

        using (var client = new TcpClient())
        {
            client.Connect(IPAddress.Loopback, port);
            var head = $"{method} {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: {type}\r\nContent-Length: 4000\r\n\r\n";
            client.GetStream().Write(Encoding.ASCII.GetBytes(head + "--b\r\nContent-Disposition: form-data; name=\"a\"\r\n\r\n{\"a\":"));
            // Dropped once the backend is in the request, waiting for the rest of the body.
            Assert.NotNull(process.WaitForLine(l => l.Contains("Request starting", StringComparison.Ordinal) && l.Contains(path, StringComparison.Ordinal), Watchdog));
            if (drop == Drop.Reset) client.Client.LingerState = new LingerOption(true, 0);
            client.Client.Close();
        }

        // Whatever the backend makes of it comes before the request's closing line.
        var told = process.WaitForLine(l => l.Contains("dropped the connection", StringComparison.Ordinal) || l.StartsWith("fail:", StringComparison.Ordinal)
            || l.Contains("Request finished", StringComparison.Ordinal), Watchdog);
        Assert.NotNull(told);
        Assert.StartsWith($"info: SampleBackend[0] Client dropped the connection during {method} {path}: ", told);
        Assert.Equal(0, process.Stop(Watchdog));

        var all = process.Output.Concat(process.Errors).ToArray();
        Assert.Single(all, l => l.Contains("dropped the connection", StringComparison.Ordinal));
        Assert.DoesNotContain(all, l => l.StartsWith("fail:", StringComparison.Ordinal) || l.Contains("nhandled exception", StringComparison.Ordinal));
        Assert.DoesNotContain(all, IsStackLine);
        Assert.Empty(process.Errors);
    }
}
