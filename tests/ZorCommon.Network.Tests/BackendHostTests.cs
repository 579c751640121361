using SampleBackend;

namespace ZorCommon.Network.Tests;

public sealed class BackendHostTests : NetworkHarness
{
    [Theory]
    [InlineData("http://0.0.0.0:0")]
    [InlineData("http://192.168.1.10:0")]
    [InlineData("http://127.0.0.1:0;http://example.com:0")]
    public void Listens_on_loopback_only(string urls)
    {
        var host = new BackendHost(new BackendOptions { Urls = urls });
        Assert.Throws<ArgumentException>(() => Run(host.StartAsync()));
        Run(host.DisposeAsync().AsTask());
    }

    [Fact]
    public void Scripts_apply_once_per_path_holds_keep_the_reply_and_the_journal_keeps_every_request()
    {
        var db = Path.Combine(TempFolder, "backend.db");
        var host = new BackendHost(new BackendOptions { DatabasePath = db, Clock = Time });
        try
        {
            var url = Run(host.StartAsync());
            Init(url);
            Assert.StartsWith("http://127.0.0.1:", url);
            Assert.Equal(Path.GetFullPath(db), host.State.DatabasePath);

            host.Controls.ScriptNextReply("/api/time", ScriptedReply.Json(new { code = 9, msg = "scripted" }));
            host.Controls.ScriptNextReply(BackendControls.AnyPath, new ScriptedReply { Status = 503, ReasonPhrase = "Resting", ContentType = null });
            Assert.Equal(9, Run(NetworkUtil.JsonRequest<Result>("/api/time"))!.code);
            var any = Run(NetworkUtil.RawRequest(new NormalJsonRequest { Url = url + "/api/echo" }));
            Assert.Equal((503, "Resting"), (any.StatusCode, any.Message));
            var normal = Run(NetworkUtil.JsonRequest<Result>("/api/time"))!;
            Assert.Equal((0, Time.GetUtcNow().ToUnixTimeMilliseconds()), (normal.code, normal.timestamp));

            var hold = host.Controls.HoldNextReply("/api/echo");
            var held = NetworkUtil.JsonRequest<Result<EchoData>>("/api/echo", new() { ["n"] = 1 });
            var arrived = Run(hold.Arrived);
            Assert.Equal("{\"n\":1}", arrived.BodyText);
            Assert.False(held.IsCompleted);
            hold.Release();
            Assert.Equal(1, (int)Run(held)!.data!.@params!["n"]!);

            Assert.Equal(["/api/time", "/api/echo", "/api/time", "/api/echo"], host.Controls.Journal.Select(e => e.Path));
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
    public void A_scripted_abort_drops_the_connection_and_disposing_releases_holds()
    {
        var host = new BackendHost();
        var url = Run(host.StartAsync());
        Init(url);
        host.Controls.ScriptNextReply("/api/time", new ScriptedReply { Abort = true });
        var aborted = Run(NetworkUtil.RawRequest(new NormalJsonRequest { Url = url + "/api/time" }));
        Assert.Equal(-1, aborted.StatusCode);

        var hold = host.Controls.HoldNextReply("/api/time");
        var pending = NetworkUtil.RawRequest(new NormalJsonRequest { Url = url + "/api/time" });
        Run(hold.Arrived);
        var dispose = host.DisposeAsync().AsTask();
        Run(pending);
        Run(dispose);
        Assert.True(hold.IsReleased);
    }
}
