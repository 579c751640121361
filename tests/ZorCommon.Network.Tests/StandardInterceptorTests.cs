/*
 * Tests the standard interceptors that log requests, feed the server clock and report failed
 * replies. Some tests send real requests to a sample backend with scripted replies, which runs the
 * whole pipeline. Others call one hook directly with a reply built by Reply, to reach cases such
 * as a missing body. The backend is shared by the tests of the class, so the constructor clears
 * its scripts and journal before each one.
 */
using System.Text;
using GameEngine;
using GameProtocol;
using SampleBackend;

namespace ZorCommon.Network.Tests;

public sealed class StandardInterceptorTests : NetworkHarness, IClassFixture<BackendFixture>
{
    private readonly BackendFixture _backend;

    public StandardInterceptorTests(BackendFixture backend)
    {
        _backend = backend;
        backend.Controls.Reset();
        Init(backend.BaseUrl);
        Time.Advance(TimeSpan.FromSeconds(1)); // the server clock counts from a positive run time
    }

    /// <summary>
    /// Builds a reply as a hook receives it. A null text gives a reply with no body at all, which
    /// differs from an empty one.
    /// </summary>
    private static HttpResponse Reply(string? text, bool success = true, int status = 200, string? message = "OK") =>
        new() { RawData = text == null ? null : Encoding.UTF8.GetBytes(text), IsSuccess = success, StatusCode = status, Message = message };

    [Fact]
    public void Request_and_reply_lines_mask_credentials_on_a_copy()
    {
        const string replyText = "{\"code\":0,\"msg\":\"ok\",\"data\":{\"access_token\":\"AT-9f8e\",\"refresh_token\":\"RT-1a2b\",\"openId\":\"o-1\","
            + "\"sessions\":[{\"requestToken\":\"RQ-77\"}],\"expires\":\"2026-01-01T00:00:00Z\"}}";
        _backend.Controls.ScriptNextReply("/api/login", ScriptedReply.Text(replyText));
        var body = new Dictionary<string, object?> { ["clientSecret"] = "CS-5566", ["device"] = new Dictionary<string, object?> { ["accessToken"] = "AT-old" }, ["name"] = "Ann" };

        var reply = Run(NetworkUtil.JsonRequest<Result<Dictionary<string, object?>>>("/api/login", body));

        // The mask must work on a copy: the caller still gets the real token, and the dictionary
        // it passed in keeps its secret.
        Assert.Equal("AT-9f8e", reply!.data!["access_token"]);
        Assert.Equal("CS-5566", body["clientSecret"]);
        var lines = NetworkLines(EngineLogLevel.Info);
        var url = _backend.BaseUrl + "/api/login";
        Assert.Contains(NetworkUtil.LOGTag + "Request:" + url + "\n Params:{\"clientSecret\":\"******\",\"device\":{\"accessToken\":\"******\"},\"name\":\"Ann\"}", lines);
        // Apart from the masked values the body is logged as it came; the expires text, for one,
        // is not rewritten as a date.
        Assert.Contains(NetworkUtil.LOGTag + "Response:" + url + "\n Body:{\"code\":0,\"msg\":\"ok\",\"data\":{\"access_token\":\"******\",\"refresh_token\":\"******\","
            + "\"openId\":\"o-1\",\"sessions\":[{\"requestToken\":\"******\"}],\"expires\":\"2026-01-01T00:00:00Z\"}}", lines);
        foreach (var secret in new[] { "AT-9f8e", "RT-1a2b", "RQ-77", "CS-5566", "AT-old" })
            Assert.DoesNotContain(Capture.Lines(), l => l.Contains(secret));
    }

    [Fact]
    public void Form_requests_are_logged_from_their_params_and_text_reply()
    {
        // This reply is not JSON, so the token has to be found by its name=value form. The caller
        // gets the text unmasked.
        _backend.Controls.ScriptNextReply("/upload", ScriptedReply.Text("plain ok refresh_token=RT-3", 200, "text/plain"));
        var reply = Run(NetworkUtil.FormRequest<string>("/upload", new() { ["accessToken"] = "AT-4", ["note"] = "hi" }));
        Assert.Equal("plain ok refresh_token=RT-3", reply);
        var url = _backend.BaseUrl + "/upload";
        Assert.Contains(NetworkUtil.LOGTag + "Request:" + url + "\n Params:{\"accessToken\":\"******\",\"note\":\"hi\"}", NetworkLines());
        Assert.Contains(NetworkUtil.LOGTag + "Response:" + url + "\n Body:plain ok refresh_token=******", NetworkLines());
    }

    [Fact]
    public void With_logging_off_the_encrypted_body_is_still_built_and_a_missing_body_still_raises()
    {
        Init(_backend.BaseUrl, c => c.EnableLog = false);
        var request = new EncryptedRequest(null, new() { ["x"] = 1 }) { Url = "http://h/e" };
        // The request does not pass through the client, so the six context values for the
        // encrypted body are filled in by hand.
        foreach (var (key, value) in new[] { ("clientKey", "ck"), ("clientSecret", "cs"), ("openId", "o"), ("accessToken", "t"), ("language", "en"), ("appVerCode", "3") })
            request.Context[key] = value;
        var log = new LogInterceptor();

        // Besides logging, this hook gives the request its id and builds the encrypted data
        // parameter. Neither may depend on the log switch.
        Run(log.OnRequest(request));

        Assert.True(request.Context.ContainsKey(HttpContextKey.RequestId));
        Assert.True(request.Params.ContainsKey("data"));
        // A reply without a body raises here although nothing would be logged.
        Assert.Throws<InvalidOperationException>(() => Run(log.OnResponse(Reply(null, false, -1, null), request)));
        Assert.Empty(NetworkLines());
    }

    [Fact]
    public void A_later_hook_changing_plain_params_gets_its_change_sent()
    {
        // The added interceptor changes the parameters in its request hook. The journal then shows
        // the change in the body sent, so the body must be written out only after that hook has
        // run.
        NetworkUtil.AddInterceptor(new RecordingInterceptor("late", []) { OnRequestAction = r => ((NormalJsonRequest)r).Params["added"] = true });
        Run(NetworkUtil.JsonRequest<Result>("/api/echo", new() { ["a"] = 1 }));
        Assert.Equal("{\"a\":1,\"added\":true}", _backend.Controls.Journal.Single().BodyText);
    }

    [Fact]
    public void Protocol_buffer_requests_are_not_logged_by_the_log_interceptor()
    {
        var request = new ProtoRequest(new EchoRequest(), 1) { Url = "http://h/pb/dispatch" };
        var log = new LogInterceptor();
        Run(log.OnRequest(request));
        // The missing body that raises for an encrypted request passes here, because this kind is
        // skipped altogether.
        Run(log.OnResponse(Reply(null, false, -1, null), request));
        Assert.Empty(NetworkLines());
    }

    [Fact]
    public void Json_replies_feed_the_server_clock_and_unreadable_ones_leave_it()
    {
        _backend.Controls.ScriptNextReply("/api/time", ScriptedReply.Text("{\"code\":0,\"timestamp\":1767100000000}"));
        Run(NetworkUtil.JsonRequest<Result>("/api/time"));
        // The comparison can be exact because the test's time does not move between the reply and
        // the read.
        Assert.Equal(1767100000000, TimeSync.GetFixTimestamp());

        var sync = new TimeSyncInterceptor();
        // No timestamp, an array, text that is not JSON and a negative time: each must leave the
        // clock alone without raising.
        foreach (var text in new[] { "{\"code\":0}", "[1,2]", "not json", "{\"timestamp\":-4}" })
            Run(sync.OnResponse(Reply(text), new NormalJsonRequest()));
        Run(sync.OnResponse(Reply(null), new NormalJsonRequest()));
        // The timestamp is valid, but form replies do not feed the clock.
        Run(sync.OnResponse(Reply("{\"timestamp\":5}"), new NormalFormRequest()));
        Assert.Equal(1767100000000, TimeSync.GetFixTimestamp());

        // A reply with a failure code still carries a usable server time, so the code is not
        // looked at.
        Run(sync.OnResponse(Reply("{\"code\":3,\"timestamp\":1767200000000}"), new EncryptedRequest(null, null)));
        Assert.Equal(1767200000000, TimeSync.GetFixTimestamp());
    }

    [Theory]
    [InlineData("{\"code\":0,\"msg\":\"ok\",\"timestamp\":1767100000001,\"data\":{\"timestamp\":5,\"x\":[1,{\"y\":null}]}}")]
    [InlineData(" {\"Timestamp\" : 1767100000002 } ")]
    [InlineData("{\"timestamp\":1767100000003,\"timestamp\":1767100000004}")]
    [InlineData("{\"timestamp\":\"1767100000005\"}")]
    [InlineData("{\"timestamp\":1.767100000006e12}")]
    [InlineData("{\"timestamp\":null}")]
    [InlineData("{\"code\":\"abc\",\"timestamp\":1767100000007}")]
    [InlineData("{\"code\":1.0,\"msg\":5,\"timestamp\":1767100000008}")]
    [InlineData("{\"timestamp\":1767100000009} trailing")]
    [InlineData("{'timestamp':1767100000010}")]
    [InlineData("{\"timestamp\":1767100000011,/* note */\"x\":1}")]
    [InlineData("{\"time\\u0073tamp\":1767100000012}")]
    [InlineData("{\"msg\":{\"nested\":1},\"timestamp\":1767100000013}")]
    [InlineData("\uFEFF{\"timestamp\":1767100000014}")]
    [InlineData("null")]
    [InlineData("")]
    public void The_clock_reads_the_envelope_timestamp_exactly_as_the_serializer_does(string text)
    {
        // A known starting value shows whether the reply moved the clock: it still reads 100 if
        // the timestamp was not taken.
        TimeSync.FixTime(100);
        long expected;
        // The serializer itself gives the expected value, so the cases need no answers of their
        // own. Text it refuses counts as 0, as does a null result: for the text null the clock
        // must stay at 100.
        try { expected = NetworkJson.Deserialize<Result>(text)?.timestamp ?? 0; }
        catch (Newtonsoft.Json.JsonException) { expected = 0; }
        Run(new TimeSyncInterceptor().OnResponse(Reply(text), new NormalJsonRequest()));
        Assert.Equal(expected > 0 ? expected : 100, TimeSync.GetFixTimestamp());
    }

    [Theory]
    [InlineData(new[] { "7000", "9000" }, 7000L)]
    [InlineData(new[] { "-5" }, 0L)]
    [InlineData(new[] { "12abc" }, 0L)]
    [InlineData(new string[0], 0L)]
    [InlineData(null, 0L)]
    public void Protocol_buffer_replies_feed_the_clock_from_the_first_timestamp_header(string[]? values, long expected)
    {
        TimeSync.FixTime(100);
        var headers = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
        // The name is looked up without regard to case, as the dictionary's comparer allows. Only
        // the first value counts, so 7000 and 9000 give 7000.
        if (values != null) headers["Timestamp"] = [.. values];
        var reply = new HttpResponse { Headers = headers, IsSuccess = true, StatusCode = 200, RawData = [] };

        Run(new TimeSyncInterceptor().OnResponse(reply, new ProtoRequest(new EchoRequest(), 0)));

        // An expected 0 stands for a header that is missing or unusable, in which case the clock
        // keeps its 100.
        Assert.Equal(expected == 0 ? 100 : expected, TimeSync.GetFixTimestamp());
    }

    /// <summary>
    /// Each row holds the reply text, whether the request succeeded, and the start of the expected
    /// report, or null for none. A failed status is reported without reading the body. A code of
    /// "0" or 0.0 counts as success, while "abc" is reported as remote code 0 with the original
    /// text kept in the content.
    /// </summary>
    public static TheoryData<string?, bool, string?> ErrorReplies => new()
    {
        { "<html>500</html>", false, "ServerError|ServerCodeError|500|Internal Server Error|Request finished Successfully, but the server sent an error." },
        { "{\"code\":0}", true, null },
        { "{\"code\":\"0\",\"msg\":\"fine\"}", true, null },
        { "{\"code\":10402,\"msg\":\"token expired\"}", true, "ServerError|ResponseCodeError|10402|token expired|code is 10402 msg is token expired" },
        { "{\"code\":\"abc\"}", true, "ServerError|ResponseCodeError|0||code is abc msg is " },
        { "{\"code\":0.0}", true, null },
        { "{\"msg\":\"x\"}", true, "InvalidData|Response|||no code key" },
        { "not json", true, "ServerError|CodeException|||" },
        { null, true, "ServerError|CodeException|||The reply has no body." },
    };

    [Theory]
    [MemberData(nameof(ErrorReplies))]
    public void Encrypted_replies_are_reported_by_their_kind_of_failure(string? text, bool success, string? report)
    {
        var request = new EncryptedRequest(null, null) { Url = "http://h/enc" };
        var reply = Reply(text, success, success ? 200 : 500, success ? "OK" : "Internal Server Error");

        var passed = Run(new CommJsonRequestErrorInterceptor().OnResponse(reply, request));

        // The interceptor only observes: the very same reply object must come back, even after a
        // failure was reported.
        Assert.Same(reply, passed);
        // Both sorts of report are flattened to one text form, so a single expected string also
        // shows which sort was raised and that no other came with it.
        var lines = Reports.ServerErrors.Select(r => $"ServerError|{r.Type}|{r.RemoteCode}|{r.RemoteMsg}|{r.Content}")
            .Concat(Reports.InvalidDatas.Select(i => $"InvalidData|{i.Type}|||{i.Content}")).ToList();
        if (report == null) { Assert.Empty(lines); return; }
        var line = Assert.Single(lines);
        // Only the start is compared, because for text that is not JSON the content ends in a
        // message the row leaves open.
        Assert.StartsWith(report, line);
        Assert.All(Reports.ServerErrors, r => Assert.Equal(("ReportServerErrorInterceptor", "http://h/enc"), (r.Scene, r.TaskId)));
    }

    [Fact]
    public void Replies_of_other_kinds_are_never_reported_by_the_error_interceptor()
    {
        var interceptor = new CommJsonRequestErrorInterceptor();
        // This reply fails in both ways, by its status and by its code, so silence can only come
        // from the kind of request.
        var bad = Reply("{\"code\":5}", false, 500);
        Run(interceptor.OnResponse(bad, new NormalJsonRequest()));
        Run(interceptor.OnResponse(bad, new NormalFormRequest()));
        Run(interceptor.OnResponse(bad, new ProtoRequest(new EchoRequest(), 0)));
        Assert.Empty(Reports.All);
    }
}
