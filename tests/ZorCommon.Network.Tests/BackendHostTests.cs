/*
 * Checks the sample backend's own behaviour: where it listens, how scripts, holds and the journal
 * work, how it guards its database files, and how it shuts down. The usual path is to construct a
 * BackendHost with options, take the URL from StartAsync, and pass it to Init before sending
 * anything through NetworkUtil. Replies show what a client sees, while Controls and State show
 * what the host recorded or holds. A held request is left unawaited until the hold is released,
 * because waiting for it earlier would block the test.
 */
using SampleBackend;

namespace ZorCommon.Network.Tests;

/// <summary>
/// No host is shared here: settings such as the journal bounds go in at construction, so each test
/// builds its own host and disposes it itself.
/// </summary>
public sealed class BackendHostTests : NetworkHarness
{
    /// <summary>
    /// One address outside loopback is enough to refuse the whole list: the third case starts with
    /// a valid loopback address and must still fail.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:0")]
    [InlineData("http://192.168.1.10:0")]
    [InlineData("http://127.0.0.1:0;http://example.com:0")]
    public void Listens_on_loopback_only(string urls)
    {
        var host = new BackendHost(new BackendOptions { Urls = urls });
        Assert.Throws<ArgumentException>(() => Run(host.StartAsync()));
        // Disposal has to work on a host whose start failed.
        Run(host.DisposeAsync().AsTask());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_address_that_cannot_be_listened_on_is_an_IOException(bool inUse)
    {
        // Port 0 lets the system pick a free port. The listener stays open until the method ends,
        // so the host's attempt to bind the same port must collide.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        // The system refuses an IPv4-mapped address on Kestrel's IPv6-only socket, loopback though it is.
        var urls = inUse ? $"http://127.0.0.1:{((System.Net.IPEndPoint)taken.LocalEndpoint).Port}" : "http://[::ffff:127.0.0.1]:0";
        var host = new BackendHost(new BackendOptions { Urls = urls });
        var e = Assert.Throws<IOException>(() => Run(host.StartAsync()));
        // The message has to name the refused address, so that whoever configured it can tell
        // which one failed.
        Assert.Contains(urls, e.Message);
        Run(host.DisposeAsync().AsTask());
    }

    [Fact]
    public void Scripts_apply_once_per_path_holds_keep_the_reply_and_the_journal_keeps_every_request()
    {
        var db = Path.Combine(TempFolder, "backend.db");
        var host = new BackendHost(new BackendOptions { DatabasePath = db, Clock = Time, KeepJournal = true });
        try
        {
            var url = Run(host.StartAsync());
            Init(url);
            Assert.StartsWith("http://127.0.0.1:", url);
            Assert.Equal(Path.GetFullPath(db), host.State.DatabasePath);

            // Both scripts are queued before any request. The first call to /api/time takes the
            // script for its path, which leaves the AnyPath script for /api/echo. The third call
            // finds neither and gets the normal reply.
            host.Controls.ScriptNextReply("/api/time", ScriptedReply.Json(new { code = 9, msg = "scripted" }));
            host.Controls.ScriptNextReply(BackendControls.AnyPath, new ScriptedReply { Status = 503, ReasonPhrase = "Resting", ContentType = null });
            Assert.Equal(9, Run(NetworkUtil.JsonRequest<Result>("/api/time"))!.code);
            var any = Run(NetworkUtil.RawRequest(new NormalJsonRequest { Url = url + "/api/echo" }));
            Assert.Equal((503, "Resting"), (any.StatusCode, any.Message));
            var normal = Run(NetworkUtil.JsonRequest<Result>("/api/time"))!;
            // The host was given the test's clock, so the timestamp can be compared exactly.
            Assert.Equal((0, Time.GetUtcNow().ToUnixTimeMilliseconds()), (normal.code, normal.timestamp));

            var hold = host.Controls.HoldNextReply("/api/echo");
            var held = NetworkUtil.JsonRequest<Result<EchoData>>("/api/echo", new() { ["n"] = 1 });
            // Arrived completes once the request has reached the backend; only then does the
            // unfinished reply prove that the hold works, not that the request is still on its
            // way.
            var arrived = Run(hold.Arrived);
            Assert.Equal("{\"n\":1}", arrived.BodyText);
            Assert.False(held.IsCompleted);
            hold.Release();
            Assert.Equal(1, (int)Run(held)!.data!.@params!["n"]!);

            // Scripted and held requests are journaled like normal ones, in order of arrival.
            Assert.Equal(["/api/time", "/api/echo", "/api/time", "/api/echo"], host.Controls.Journal.Select(e => e.Path));
            // The wait is registered before the request is sent, and none of the four journaled
            // paths satisfies it.
            var waited = host.Controls.WaitForRequest(e => e.Path == "/later");
            Assert.False(waited.IsCompleted);
            Run(NetworkUtil.RawRequest(new NormalJsonRequest { Url = url + "/later" }));
            Assert.Equal("/later", Run(waited).Path);
        }
        finally
        {
            Run(host.DisposeAsync().AsTask());
        }
    }

    [Fact]
    public void Without_being_asked_the_backend_keeps_no_journal_and_holds_still_see_the_request()
    {
        var host = new BackendHost();
        try
        {
            var url = Run(host.StartAsync());
            Init(url);
            // The body is 60,010 bytes, still under the 64 KiB that the endpoint accepts.
            Assert.Equal(0, Run(NetworkUtil.JsonRequest<Result<EchoData>>("/api/echo", new() { ["big"] = new string('b', 60_000) }))!.code);
            var hold = host.Controls.HoldNextReply("/api/echo");
            var held = NetworkUtil.JsonRequest<Result<EchoData>>("/api/echo", new() { ["n"] = 2 });
            Assert.Equal("{\"n\":2}", Run(hold.Arrived).BodyText);
            hold.Release();
            Assert.Equal(0, Run(held)!.code);

            Assert.Throws<InvalidOperationException>(() => host.Controls.Journal);
            Assert.Throws<InvalidOperationException>(() => host.Controls.RequestsTo("/api/echo"));
            // Reading IsCompleted shows that the call itself throws: a task that had merely failed
            // would return true here without an exception.
            Assert.Throws<InvalidOperationException>(() => { _ = host.Controls.WaitForRequest(_ => true).IsCompleted; });
        }
        finally
        {
            Run(host.DisposeAsync().AsTask());
        }
    }

    [Fact]
    public void The_journal_keeps_the_newest_requests_within_its_entry_and_byte_bounds()
    {
        var host = new BackendHost(new BackendOptions { KeepJournal = true, JournalMaxEntries = 3, JournalMaxBytes = 100 });
        try
        {
            var url = Run(host.StartAsync());
            Init(url);
            void Echo(string text) => Run(NetworkUtil.JsonRequest<Result<EchoData>>("/api/echo", new() { ["t"] = text }));

            foreach (var n in new[] { "1", "2", "3", "4" }) Echo(n);
            // Four requests against a bound of three entries: the first is dropped.
            Assert.Equal(["{\"t\":\"2\"}", "{\"t\":\"3\"}", "{\"t\":\"4\"}"], host.Controls.Journal.Select(e => e.BodyText));

            // 3 × 40 bytes pass the byte bound: the oldest goes.
            foreach (var n in new[] { "a", "b", "c" }) Echo(new string(n[0], 32));
            // Each body is 6 characters of prefix, 32 letters and 2 of ending. The range 6..10
            // skips the prefix and takes four letters, enough to identify the entry.
            Assert.Equal(["bbbb", "cccc"], host.Controls.Journal.Select(e => e.BodyText[6..10]));

            // A body longer than the bound is kept as its first 100 bytes, alone.
            Echo(new string('z', 500));
            var entry = Assert.Single(host.Controls.Journal);
            // The 100 bytes kept are the 6-character prefix and 94 of the 500 letters.
            Assert.Equal("{\"t\":\"" + new string('z', 94), entry.BodyText);
            // Only the journal's copy is cut; the endpoint still receives the full JSON, which
            // would not parse if truncated.
            Assert.Equal(0, Run(NetworkUtil.JsonRequest<Result<EchoData>>("/api/echo", new() { ["t"] = new string('z', 500) }))!.code);

            host.Controls.Reset();
            Assert.Empty(host.Controls.Journal);
        }
        finally
        {
            Run(host.DisposeAsync().AsTask());
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_database_and_its_wal_and_shm_files_are_owner_only(bool existingWithWiderModes)
    {
        // Unix file modes are not supported on Windows, so the test passes there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var db = Path.Combine(TempFolder, "data", "backend.db");
        Directory.CreateDirectory(Path.GetDirectoryName(db)!);
        if (existingWithWiderModes)
        {
            var earlier = new BackendHost(new BackendOptions { DatabasePath = db });
            Run(earlier.StartAsync());
            Run(earlier.DisposeAsync().AsTask());
            // Pooled connections can keep the file open after the host is gone; clearing the pools
            // closes them before the next host starts.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // Widens the mode to 0646; the next host must bring it back to 0600.
            File.SetUnixFileMode(db, ownerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.OtherWrite);
        }
        var host = new BackendHost(new BackendOptions { DatabasePath = db });
        try
        {
            Run(host.StartAsync());
            // While a connection is open the write-ahead log and the shared-memory index exist beside the file.
            using var open = host.State.OpenDatabase();
            host.Cas().IssueTokens("mode-device");
            // The file name is part of the compared pair so that a failure tells which of the
            // three has the wrong mode.
            foreach (var file in new[] { db, db + "-wal", db + "-shm" })
                Assert.Equal((file, ownerOnly), (file, File.GetUnixFileMode(file)));
        }
        finally
        {
            Run(host.DisposeAsync().AsTask());
        }
    }

    [Fact]
    public void Once_prepared_a_connection_opens_without_waiting_for_the_preparation_gate()
    {
        var host = new BackendHost();
        try
        {
            // The gate is found by its field name, so renaming that field breaks this test.
            Run(host.StartAsync());
            // Held here as a preparation would hold it: a request's connection must not queue behind it.
            var gate = typeof(BackendState).GetField("_prepareGate", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(host.State)!;
            lock (gate)
            {
                // The connection must open on another thread. A lock is re-entrant, so on this
                // thread the open would get through even if it did take the gate.
                var opened = Task.Run(() => host.State.OpenDatabase().Dispose());
                Assert.True(opened.Wait(Watchdog), "OpenDatabase waited for the preparation gate");
            }
        }
        finally
        {
            Run(host.DisposeAsync().AsTask());
        }
    }

    [Fact]
    public void A_scripted_abort_drops_the_connection_and_disposing_releases_holds()
    {
        var host = new BackendHost();
        var url = Run(host.StartAsync());
        Init(url);
        host.Controls.ScriptNextReply("/api/time", new ScriptedReply { Abort = true });
        var aborted = Run(NetworkUtil.RawRequest(new NormalJsonRequest { Url = url + "/api/time" }));
        // The client reports a dropped connection as status -1 in the response instead of
        // throwing.
        Assert.Equal(-1, aborted.StatusCode);

        var hold = host.Controls.HoldNextReply("/api/time");
        var pending = NetworkUtil.RawRequest(new NormalJsonRequest { Url = url + "/api/time" });
        Run(hold.Arrived);
        // Disposal starts while the reply is still held, and Release is never called. The pending
        // request can finish only because disposing lets the hold go.
        var dispose = host.DisposeAsync().AsTask();
        Run(pending);
        Run(dispose);
        Assert.True(hold.IsReleased);
    }
}
