using System.Net;
using System.Net.Sockets;
using GameEngine;
using SampleBackend;

namespace ZorCommon.Network.Tests;

public sealed class BriskletEngineTests : NetworkHarness, IClassFixture<BackendFixture>
{
    private const string Empty200 = "HTTP/1.1 200 OK\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
    private readonly BackendFixture _backend;

    public BriskletEngineTests(BackendFixture backend)
    {
        _backend = backend;
        backend.Controls.Reset();
        Init(backend.BaseUrl);
    }

    private static BriskletEngine Engine(Action<HttpConfig>? configure = null)
    {
        var config = new HttpConfig();
        configure?.Invoke(config);
        var engine = new BriskletEngine();
        engine.SetConfig(config);
        return engine;
    }

    private static NormalJsonRequest Request(string url, HttpMethods method = HttpMethods.Post) => new() { Url = url, Method = method };

    [Theory]
    [InlineData(200, "{\"code\":0}", true)]
    [InlineData(204, null, true)]
    [InlineData(304, null, true)]
    [InlineData(302, null, false)]
    [InlineData(404, "{\"error\":\"missing\"}", false)]
    [InlineData(500, "<html>down</html>", false)]
    public void Every_status_is_a_reply_with_its_body(int status, string? body, bool success)
    {
        _backend.Controls.ScriptNextReply("/s", body == null
            ? new ScriptedReply { Status = status, ContentType = null, Headers = [new("Location", "http://127.0.0.1:1/elsewhere")] }
            : ScriptedReply.Text(body, status));
        var request = Request(_backend.BaseUrl + "/s");

        var reply = Run(Engine().Send(request));

        Assert.Equal(status, reply.StatusCode);
        Assert.Equal(success, reply.IsSuccess);
        Assert.Equal(body ?? "", System.Text.Encoding.UTF8.GetString(reply.RawData!));
        Assert.False(string.IsNullOrEmpty(reply.Message));
        Assert.Equal(HttpRequestState.Finished, request.State);
        Assert.Empty(Reports.All);
        Assert.Single(_backend.Controls.Journal); // a redirect is not followed
    }

    [Theory]
    [InlineData(HttpMethods.Get, "GET /m HTTP/1.1")]
    [InlineData(HttpMethods.Head, "HEAD /m HTTP/1.1")]
    [InlineData(HttpMethods.Post, "POST /m HTTP/1.1")]
    [InlineData(HttpMethods.Put, "PUT /m HTTP/1.1")]
    [InlineData(HttpMethods.Delete, "DELETE /m HTTP/1.1")]
    [InlineData(HttpMethods.Patch, "PATCH /m HTTP/1.1")]
    [InlineData(HttpMethods.Merge, "MERGE /m HTTP/1.1")]
    [InlineData(HttpMethods.Options, "OPTIONS /m HTTP/1.1")]
    [InlineData(HttpMethods.Query, "QUERY /m HTTP/1.1")]
    [InlineData(HttpMethods.Connect, "CONNECT 127.0.0.1:")]
    public void Every_method_goes_out_as_itself(HttpMethods method, string requestLine)
    {
        using var server = new RawHttpServer(c => c.Write(Empty200));
        var reply = Run(Engine().Send(Request(server.BaseUrl + "/m", method)));
        Assert.Equal(200, reply.StatusCode);
        Assert.StartsWith(requestLine, server.Requests.Single());
    }

    [Fact]
    public void Reply_headers_compare_without_case_and_keep_every_value_in_order()
    {
        using var server = new RawHttpServer(c => c.Write(
            "HTTP/1.1 201 Made It\r\nTimestamp: 1767100000000\r\nX-Multi: a\r\nx-multi: b\r\nX-Multi: c, d\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}"));
        var request = Request(server.BaseUrl + "/h");
        request.Headers["X-Sign"] = "abc";
        var reply = Run(Engine().Send(request));
        Assert.Equal("Made It", reply.Message);
        Assert.Equal(["1767100000000"], reply.Headers!["timestamp"]);
        Assert.Equal(["a", "b", "c, d"], reply.Headers["X-MULTI"]);
        Assert.Equal(["2"], reply.Headers["content-length"]);
        Assert.Contains("X-Sign: abc\r\n", server.Requests.Single());
        Assert.Contains("Content-Type: application/json\r\n", server.Requests.Single());
    }

    public static TheoryData<string, string> Faults => new()
    {
        { "reset", "-301" },
        { "garbage", "-301" },
        { "stall", "-303" },
        { "stall-mid-body", "-303" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Transport_faults_answer_a_failure_reply_with_their_report(string fault, string remoteCode)
    {
        using var server = new RawHttpServer(async c =>
        {
            switch (fault)
            {
                case "reset": c.Reset(); break;
                case "garbage": await c.Write("HELLO THERE\r\n\r\n"); break;
                case "stall": await c.Stall(); break;
                case "stall-mid-body":
                    await c.Write("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n{\"code\":");
                    await c.Stall();
                    break;
            }
        });
        var request = Request(server.BaseUrl + "/f");
        var reply = Run(Engine(c => c.RequestTimeout = TimeSpan.FromMilliseconds(300)).Send(request));

        Assert.False(reply.IsSuccess);
        Assert.Equal(-1, reply.StatusCode);
        Assert.Null(reply.RawData);
        Assert.Null(reply.Headers);
        Assert.Null(reply.Message);
        var report = Reports.ServerErrors.Single();
        Assert.Equal((ServerErrorType.ServerOtherError, "NetWorkUtil", request.Url, remoteCode), (report.Type, report.Scene, report.TaskId, report.RemoteCode));
        if (remoteCode == "-303") Assert.Equal("The request didn't finished in the given time.", report.Content);
        Assert.Equal(remoteCode == "-303" ? HttpRequestState.TimedOut : HttpRequestState.Error, request.State);
        Assert.Single(NetworkLines(EngineLogLevel.Error));
    }

    [Fact]
    public void A_connect_time_out_is_told_apart_from_the_request_time_out()
    {
        // A listener that never accepts, with its backlog full: further connects hang in SYN.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        try
        {
            for (var i = 0; i < 8; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
                try { s.Connect(IPAddress.Loopback, port); } catch (SocketException) { }
                fillers.Add(s);
            }
            var request = Request($"http://127.0.0.1:{port}/c");
            var reply = Run(Engine(c => { c.ConnectTimeout = TimeSpan.FromMilliseconds(300); c.RequestTimeout = TimeSpan.FromSeconds(15); }).Send(request));

            Assert.Equal(-1, reply.StatusCode);
            Assert.Equal(HttpRequestState.ConnectionTimedOut, request.State);
            var report = Reports.ServerErrors.Single();
            Assert.Equal(("-302", "Connecting to the server is timed out."), (report.RemoteCode, report.Content));
        }
        finally
        {
            foreach (var s in fillers) s.Dispose();
        }
    }

    [Fact]
    public void A_request_that_reached_the_server_is_not_resent_but_a_refused_connect_is_retried_quietly()
    {
        using var server = new RawHttpServer(c => { c.Reset(); return Task.CompletedTask; });
        var reply = Run(Engine(c => c.RetryCount = 3).Send(Request(server.BaseUrl + "/order")));
        Assert.Equal(-1, reply.StatusCode);
        Assert.Single(server.Requests);

        var refused = Request("http://127.0.0.1:1/x");
        var again = Run(Engine(c => c.RetryCount = 2).Send(refused));
        Assert.Equal(-1, again.StatusCode);
        Assert.Equal(HttpRequestState.Error, refused.State);
        Assert.Single(Reports.ServerErrors, r => r.TaskId == refused.Url);
    }

    [Fact]
    public void A_refused_connect_is_retried_and_the_retry_succeeds()
    {
        // The port is taken but does not listen yet, so the first connect is refused; it listens before the retry.
        using var server = new RawHttpServer(c => c.Write("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}"), listen: false);
        var engine = Engine(c => c.RetryCount = 2);
        var retries = 0;
        engine.Retrying = () =>
        {
            if (retries++ == 0) server.Listen();
        };
        var request = Request(server.BaseUrl + "/again");

        var reply = Run(engine.Send(request));

        Assert.Equal((200, true, "{}"), (reply.StatusCode, reply.IsSuccess, System.Text.Encoding.UTF8.GetString(reply.RawData!)));
        Assert.Equal(1, retries);
        Assert.Single(server.Requests);
        Assert.Equal(HttpRequestState.Finished, request.State);
        Assert.Empty(Reports.All);
        Assert.Empty(NetworkLines(EngineLogLevel.Error));
    }

    private const int SmallLimit = 64 * 1024;

    // Replies of a given body size, announced with Content-Length or streamed in chunks without a length.
    private static Func<RawConnection, Task> SizedReply(bool chunked, int size) => async c =>
    {
        if (!chunked)
        {
            await c.Write($"HTTP/1.1 200 OK\r\nContent-Length: {size}\r\nConnection: close\r\n\r\n" + new string('x', size));
            return;
        }
        await c.Write("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n");
        for (var left = size; left > 0; left -= 4096)
        {
            var n = Math.Min(4096, left);
            await c.Write(n.ToString("x") + "\r\n" + new string('x', n) + "\r\n");
        }
        await c.Write("0\r\n\r\n");
    };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reply_up_to_the_limit_is_read_whole(bool chunked)
    {
        using var server = new RawHttpServer(SizedReply(chunked, SmallLimit));
        var reply = Run(Engine(c => c.MaxResponseSize = SmallLimit).Send(Request(server.BaseUrl + "/fits")));
        Assert.Equal((200, SmallLimit), (reply.StatusCode, reply.RawData!.Length));
        Assert.Empty(Reports.All);
    }

    public static TheoryData<string> Oversized => ["announced", "announced, then stalls", "one byte over, chunked", "endless, chunked"];

    [Theory]
    [MemberData(nameof(Oversized))]
    public void A_reply_past_the_limit_ends_with_its_own_code_without_being_read(string kind)
    {
        using var server = new RawHttpServer(async c =>
        {
            switch (kind)
            {
                case "announced": await SizedReply(false, SmallLimit + 1)(c); break;
                case "announced, then stalls":
                    await c.Write("HTTP/1.1 200 OK\r\nContent-Length: 209715200\r\n\r\n{\"code\":0,");
                    await c.Stall();
                    break;
                case "one byte over, chunked": await SizedReply(true, SmallLimit + 1)(c); break;
                default:
                    // Never ends: only a reader that stops at the limit gets past it before the request time-out.
                    await c.Write("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n");
                    var chunk = "1000\r\n" + new string('x', 4096) + "\r\n";
                    while (!c.Stopping.IsCancellationRequested) await c.Write(chunk);
                    break;
            }
        });
        var request = Request(server.BaseUrl + "/big");

        var reply = Run(Engine(c => c.MaxResponseSize = SmallLimit).Send(request));

        Assert.Equal((false, -1), (reply.IsSuccess, reply.StatusCode));
        Assert.Null(reply.RawData);
        Assert.Equal(HttpRequestState.ResponseTooLarge, request.State);
        var report = Reports.ServerErrors.Single();
        Assert.Equal((ServerErrorType.ServerOtherError, "NetWorkUtil", request.Url, "-304", "The response is larger than the allowed size."),
            (report.Type, report.Scene, report.TaskId, report.RemoteCode, report.Content));
        Assert.Contains(SmallLimit.ToString(), report.RemoteMsg);
        Assert.Equal((int)LocalErrorCode.HttpResponseTooLarge, ServerErrorParser.ParserError("NetWorkUtil", request, new AsyncHttpException(0, "m", null)));
    }

    [Theory]
    [InlineData(HttpMethods.Head, 200)]
    [InlineData(HttpMethods.Get, 304)]
    public void A_length_announced_for_a_reply_without_body_is_not_held_against_the_limit(HttpMethods method, int status)
    {
        using var server = new RawHttpServer(c => c.Write($"HTTP/1.1 {status} X\r\nContent-Length: 209715200\r\nConnection: close\r\n\r\n"));
        var reply = Run(Engine(c => c.MaxResponseSize = SmallLimit).Send(Request(server.BaseUrl + "/meta", method)));
        Assert.Equal((status, 0), (reply.StatusCode, reply.RawData!.Length));
        Assert.Empty(Reports.All);
    }

    [Fact]
    public void The_proxy_is_used_only_when_set()
    {
        using var proxy = new RawHttpServer(c => c.Write(Empty200));
        var reply = Run(Engine(c => c.ProxyServer = proxy.BaseUrl).Send(Request("http://backend.invalid/through", HttpMethods.Get)));
        Assert.Equal(200, reply.StatusCode);
        Assert.StartsWith("GET http://backend.invalid/through HTTP/1.1", proxy.Requests.Single());

        var direct = Run(Engine(c => c.ProxyServer = "").Send(Request(_backend.BaseUrl + "/api/time")));
        Assert.Equal(200, direct.StatusCode);
        Assert.Single(proxy.Requests);
    }

    [Fact]
    public void A_proxy_that_does_not_parse_fails_each_request_not_Init()
    {
        Init(_backend.BaseUrl, c => c.ProxyServer = "not a proxy");
        var reply = Run(NetworkUtil.JsonRequest<Result>("/api/time"));
        Assert.Equal(-1, reply!.code);
        Assert.Single(Reports.ServerErrors, r => r.Scene == "NetWorkUtil" && r.Type == ServerErrorType.CodeException);
        Assert.Empty(_backend.Controls.Journal);
    }

    [Fact]
    public void A_resend_is_classified_by_its_latest_send()
    {
        var request = Request("http://127.0.0.1:1/x");
        var engine = Engine();
        Run(engine.Send(request));
        Assert.Equal(HttpRequestState.Error, request.State);
        request.Url = _backend.BaseUrl + "/api/time";
        request.Clean();
        var reply = Run(engine.Send(request));
        Assert.True(reply.IsSuccess);
        Assert.Equal(HttpRequestState.Finished, request.State);
    }

    [Fact]
    public void A_url_that_does_not_parse_fails_the_operation()
    {
        Assert.Throws<UriFormatException>(() => Run(Engine().Send(Request("not a url"))));
        var viaPipeline = Run(NetworkUtil.JsonRequest<Result>("::bad", baseUrl: ""));
        Assert.Equal(-1, viaPipeline!.code);
        Assert.Single(Reports.ServerErrors, r => r.Scene == "NetWorkUtil" && r.Type == ServerErrorType.CodeException);
    }
}
