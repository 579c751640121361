using SampleBackend;

namespace ZorCommon.Network.Tests;

public sealed class QuiloWebRequestEngineTests : NetworkHarness, IClassFixture<BackendFixture>
{
    private readonly BackendFixture _backend;
    private readonly QuiloWebRequestEngine _engine = new();

    public QuiloWebRequestEngineTests(BackendFixture backend)
    {
        _backend = backend;
        backend.Controls.Reset();
        Init(backend.BaseUrl);
        _engine.SetConfig(new HttpConfig { RequestTimeout = TimeSpan.FromMilliseconds(1) });
    }

    [Fact]
    public void Sends_method_body_and_headers_and_answers_the_reply()
    {
        var request = new NormalJsonRequest { Url = _backend.BaseUrl + "/api/echo", Method = HttpMethods.Patch };
        request.Params["a"] = 1;
        request.Headers["X-Extra"] = "yes";

        var reply = Run(_engine.Send(request));

        Assert.True(reply.IsSuccess);
        Assert.Equal(200, reply.StatusCode);
        Assert.Null(reply.Message);
        Assert.Contains("\"method\":\"PATCH\"", System.Text.Encoding.UTF8.GetString(reply.RawData!));
        Assert.Equal(["application/json"], reply.Headers!["Content-Type"]);
        Assert.False(reply.Headers.ContainsKey("content-type")); // names compare exactly here
        var sent = _backend.Controls.Journal.Single();
        Assert.Equal(("{\"a\":1}", "yes"), (sent.BodyText, sent.Header("X-Extra")));
    }

    [Fact]
    public void Fails_on_an_error_status_or_connection_error_without_a_report()
    {
        _backend.Controls.ScriptNextReply("/missing", ScriptedReply.Text("{}", 404));
        Assert.Throws<HttpRequestException>(() => Run(_engine.Send(new NormalJsonRequest { Url = _backend.BaseUrl + "/missing" })));
        Assert.Throws<HttpRequestException>(() => Run(_engine.Send(new NormalJsonRequest { Url = "http://127.0.0.1:1/x" })));
        Assert.Empty(Reports.All);

        var client = new HttpClient(_engine, new HttpConfig());
        var viaPipeline = Run(client.Send<Result>(new NormalJsonRequest { Url = "http://127.0.0.1:1/x" }));
        Assert.Equal(-1, viaPipeline!.code);
        Assert.Single(Reports.ServerErrors, r => r.Scene == "NetWorkUtil");
    }
}
