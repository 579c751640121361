/*
 * Drives requests through the static NetworkUtil facade against a live test backend and checks the
 * outcome from four sides: the returned reply, the error sink, the capture log and the backend's
 * journal. A typed request first needs network, then passes request hooks, transport, reply hooks
 * and the parse; a failure on that path is reported and ends in a default reply, which is an
 * envelope with code -1 or null. RawRequest skips the hooks and the parse. The client exists only
 * after Init, and the backend is shared, so its controls are reset for each test.
 */
using GameEngine;
using Newtonsoft.Json.Linq;
using GameProtocol;
using SampleBackend;

namespace ZorCommon.Network.Tests;

public sealed class PipelineTests : NetworkHarness, IClassFixture<BackendFixture>
{
    private readonly BackendFixture _backend;

    public PipelineTests(BackendFixture backend)
    {
        _backend = backend;
        // xUnit builds this class anew for each test but keeps one fixture for them, so journal
        // entries of an earlier test must go before a test counts requests or reads the last one.
        backend.Controls.Reset();
    }

    [Fact]
    public void JsonRequest_round_trips_the_envelope_and_sends_an_empty_object_without_body()
    {
        Init(_backend.BaseUrl);
        var reply = Run(NetworkUtil.JsonRequest<Result<EchoData>>("/api/echo", new() { ["level"] = 3, ["when"] = "2026-01-02T03:04:05Z" }));
        Assert.NotNull(reply);
        Assert.True(reply.Success);
        Assert.True(reply.timestamp > 0);
        Assert.Equal("POST", reply.data!.method);
        // A date-like text comes back as the same text.
        Assert.Equal("2026-01-02T03:04:05Z", (string?)reply.data.@params!["when"]);
        Assert.Equal("application/json", _backend.Controls.Journal[^1].Header("Content-Type"));

        // No data is given here; the body must still be a JSON object, so it is {} and not empty.
        Run(NetworkUtil.JsonRequest<Result>("/api/echo", method: HttpMethods.Put));
        var sent = _backend.Controls.Journal[^1];
        Assert.Equal("PUT", sent.Method);
        Assert.Equal("{}", sent.BodyText);
    }

    [Fact]
    public void Url_rule_uses_a_given_base_even_when_empty()
    {
        // A call that fell back to this configured base would not land in the backend's journal,
        // so the count of 2 below covers both rules.
        Init("http://127.0.0.1:9/nowhere");
        // An empty base counts as given, so the path is used unchanged and has to be a full
        // address.
        var viaEmptyBase = Run(NetworkUtil.JsonRequest<Result>(_backend.BaseUrl + "/api/time", baseUrl: ""));
        Assert.True(viaEmptyBase!.Success);
        var viaBase = Run(NetworkUtil.JsonRequest<Result>("/api/time", baseUrl: _backend.BaseUrl));
        Assert.True(viaBase!.Success);
        Assert.Equal(2, _backend.Controls.RequestsTo("/api/time").Count);
    }

    [Fact]
    public void Global_context_is_merged_without_overriding_the_requests_own_values_even_without_interceptors()
    {
        Init(_backend.BaseUrl);
        NetworkUtil.SetAccessToken("global-token");
        // A null is stored as a value: the merged context has the key with null, which differs
        // from a key never set.
        NetworkUtil.SetOpenId(null);
        NetworkUtil.AddContext("custom", 42);
        var request = new NormalJsonRequest { Url = _backend.BaseUrl + "/api/time" };
        request.Context[HttpContextKey.AccessToken] = "own-token";
        // Sending without interceptors shows that the merge is a step of Send itself. It writes
        // into the request's own Context, which can therefore be inspected afterwards.
        Run(NetworkUtil.Client.Send<Result>(request, useInterceptor: false));

        Assert.Equal("own-token", request.Context[HttpContextKey.AccessToken]);
        Assert.True(request.Context.ContainsKey(HttpContextKey.OpenId));
        Assert.Null(request.Context[HttpContextKey.OpenId]);
        Assert.Equal(42, request.Context["custom"]);
    }

    [Fact]
    public void Context_getters_setters_and_the_live_map()
    {
        Init(_backend.BaseUrl);
        // A key never set raises, while one set to null answers null.
        Assert.Throws<KeyNotFoundException>(() => NetworkUtil.GetAccessToken());
        NetworkUtil.SetOpenId(null);
        Assert.Null(NetworkUtil.GetOpenId());
        NetworkUtil.SetClientKey("ck");
        Assert.Equal("ck", NetworkUtil.GetClientKey());
        // A value that is not a string reads as null through the getter instead of raising.
        NetworkUtil.AddContext(HttpContextKey.Language, 5);
        Assert.Null(NetworkUtil.GetLanguage());
        NetworkUtil.GetAllContext()[HttpContextKey.AppVerCode] = "9";
        Assert.Equal("9", NetworkUtil.GetAppVerCode());
        // The key is already there through the live map, and the client's AddContext refuses a
        // duplicate instead of overwriting it.
        Assert.Throws<ArgumentException>(() => NetworkUtil.Client.AddContext(HttpContextKey.AppVerCode, "10"));
    }

    [Fact]
    public void Without_network_nothing_runs_and_the_default_reply_comes_back()
    {
        Init(_backend.BaseUrl);
        var calls = new List<string>();
        NetworkUtil.AddInterceptor(new RecordingInterceptor("a", calls));
        AppInfo.Reachability = NetworkReachability.NotReachable;

        var reply = Run(NetworkUtil.JsonRequest<Result<EchoData>>("/api/echo"));

        Assert.Equal(-1, reply!.code);
        // The network check comes before the first hook, so neither interceptors nor the backend
        // see the request, and being offline is not reported as an error.
        Assert.Empty(calls);
        Assert.Empty(_backend.Controls.Journal);
        Assert.Empty(Reports.All);
        // The text says that there is no network, the request is skipped and the default is
        // returned; it is compared whole, tag included.
        Assert.Contains(NetworkLines(), l => l == NetworkUtil.LOGTag + "NetWorkUtil 没有网络跳过请求,直接返回默认值");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reachable_over_carrier_or_local_network_sends(bool carrier)
    {
        Init(_backend.BaseUrl);
        AppInfo.Reachability = carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(Run(NetworkUtil.JsonRequest<Result>("/api/time"))!.Success);
    }

    [Fact]
    public void A_failing_hook_ends_in_one_report_and_the_default_reply_of_each_type()
    {
        Init(_backend.BaseUrl);
        var calls = new List<string>();
        // Raises before the transport step, so each of the four calls below fails in the same
        // place and nothing reaches the backend.
        NetworkUtil.AddInterceptor(new RecordingInterceptor("boom", calls) { OnRequestAction = _ => throw new InvalidOperationException("hook failed") });

        // A Result caller gets an object of the exact type asked for with code -1, so it can read
        // code without a null check; ResultList and string give null.
        var envelope = Run(NetworkUtil.JsonRequest<Result<EchoData>>("/api/echo"));
        var plain = Run(NetworkUtil.JsonRequest<Result>("/api/echo"));
        var list = Run(NetworkUtil.JsonRequest<ResultList<EchoData>>("/api/echo"));
        var text = Run(NetworkUtil.JsonRequest<string>("/api/echo"));

        Assert.IsType<Result<EchoData>>(envelope);
        Assert.Equal(-1, envelope!.code);
        Assert.Null(envelope.data);
        Assert.IsType<Result>(plain);
        Assert.Equal(-1, plain!.code);
        Assert.Null(list);
        Assert.Null(text);
        var report = Reports.ServerErrors[0];
        Assert.Equal(new RecordingErrorReport.Server(ServerErrorType.CodeException, "NetWorkUtil", _backend.BaseUrl + "/api/echo", "", "", "hook failed"), report);
        Assert.Equal(4, Reports.ServerErrors.Count);
        Assert.Empty(_backend.Controls.Journal);
        // One line for the console and the panel; the stack only in the entry's trace, for the log file.
        var failure = Capture.Entries.First(e => e.Level == EngineLogLevel.Error && e.Text.Contains("hook failed"));
        Assert.DoesNotContain('\n', failure.Text);
        Assert.Contains("   at ", failure.Trace);
    }

    [Fact]
    public void A_reply_the_parse_rejects_is_reported_twice_with_the_type_name_and_text()
    {
        Init(_backend.BaseUrl);
        _backend.Controls.ScriptNextReply("/api/echo", ScriptedReply.Text("<html>oops</html>", 200, "text/html"));

        var reply = Run(NetworkUtil.JsonRequest<Result<EchoData>>("/api/echo"));

        Assert.Equal(-1, reply!.code);
        // The parse reports first, then the pipeline reports the same failure again on its way to
        // the default reply; Assert.Collection checks that order too.
        Assert.Collection(Reports.ServerErrors,
            parse =>
            {
                Assert.Equal("ParseJsonException", parse.Scene);
                Assert.Equal(ServerErrorType.CodeException, parse.Type);
                Assert.Equal(typeof(Result<EchoData>).FullName + "<html>oops</html>", parse.RemoteMsg);
            },
            pipeline => Assert.Equal("NetWorkUtil", pipeline.Scene));
    }

    [Theory]
    [InlineData(200, "null")]
    [InlineData(200, "")]
    [InlineData(204, null)]
    public void An_empty_or_null_reply_still_gives_an_envelope_to_envelope_callers(int status, string? body)
    {
        Init(_backend.BaseUrl);
        // Each scripted reply serves one request, so two are queued for the two calls below.
        _backend.Controls.ScriptNextReply("/api/echo", body == null ? new ScriptedReply { Status = status, ContentType = null } : ScriptedReply.Text(body, status));
        _backend.Controls.ScriptNextReply("/api/echo", body == null ? new ScriptedReply { Status = status, ContentType = null } : ScriptedReply.Text(body, status));

        var typed = Run(NetworkUtil.JsonRequest<Result<EchoData>>("/api/echo"));
        var list = Run(NetworkUtil.JsonRequest<ResultList<EchoData>>("/api/echo"));

        Assert.NotNull(typed);
        Assert.Equal(-1, typed.code);
        Assert.Null(list);
        // An empty body counts as an answer without content and not as a failure, unlike a
        // transport failure, where the body is missing altogether.
        Assert.Empty(Reports.All);
    }

    [Fact]
    public void A_sink_that_raises_does_not_change_the_outcome()
    {
        Init(_backend.BaseUrl);
        var sink = new ThrowingErrorReport();
        NetworkUtil.SetErrorReport(sink);
        _backend.Controls.ScriptNextReply("/api/echo", ScriptedReply.Text("not json"));

        var reply = Run(NetworkUtil.JsonRequest<Result<EchoData>>("/api/echo"));

        Assert.Equal(-1, reply!.code);
        // The parse and the pipeline each report once; a count of 2 shows that the first raise did
        // not prevent the second report.
        Assert.Equal(2, sink.Calls);
        Assert.Contains(NetworkLines(EngineLogLevel.Error), l => l.Contains("The error sink raised") && l.Contains("sink failure"));
    }

    [Fact]
    public void Hooks_run_in_registration_order_and_a_reply_hook_replaces_the_reply()
    {
        Init(_backend.BaseUrl);
        var calls = new List<string>();
        var replaced = new HttpResponse { RawData = "{\"code\":0,\"msg\":\"replaced\"}"u8.ToArray(), StatusCode = 200, IsSuccess = true };
        NetworkUtil.AddInterceptor(new RecordingInterceptor("a", calls) { ReplaceReply = _ => replaced });
        NetworkUtil.AddInterceptor(new RecordingInterceptor("b", calls));

        var reply = Run(NetworkUtil.JsonRequest<Result>("/api/time"));

        // Replies walk the interceptors in the same order as requests, not in reverse.
        Assert.Equal(["a.request", "b.request", "a.response", "b.response"], calls);
        // The log interceptor cached the original text in the request; on a client of its own the replacement reaches the parse.
        Assert.NotNull(reply);
        // This client has none of the interceptors that NetworkUtil.Init adds, so none of them
        // reads the reply before c replaces it.
        var client = new HttpClient(new BriskletEngine(), new HttpConfig());
        client.AddInterceptor(new RecordingInterceptor("c", calls) { ReplaceReply = _ => replaced });
        var direct = Run(client.Send<Result>(new NormalJsonRequest { Url = _backend.BaseUrl + "/api/time" }));
        Assert.Equal("replaced", direct!.msg);
    }

    [Fact]
    public void An_interceptor_added_during_a_walk_joins_only_later_requests()
    {
        Init(_backend.BaseUrl);
        var calls = new List<string>();
        var late = new RecordingInterceptor("late", calls);
        var added = false;
        NetworkUtil.AddInterceptor(new RecordingInterceptor("early", calls)
        {
            OnRequestAction = _ =>
            {
                // The hook runs again on the second request; the guard keeps late from being
                // registered twice.
                if (added) return;
                added = true;
                NetworkUtil.AddInterceptor(late);
            },
        });

        Assert.True(Run(NetworkUtil.JsonRequest<Result>("/api/time"))!.Success);
        // A request keeps the set of interceptors it started with for its reply too: late joins
        // during the request walk, yet does not see even the response of that request.
        Assert.Equal(["early.request", "early.response"], calls);
        calls.Clear();
        Run(NetworkUtil.JsonRequest<Result>("/api/time"));
        Assert.Equal(["early.request", "late.request", "early.response", "late.response"], calls);
    }

    [Fact]
    public void A_second_Init_drops_added_interceptors_and_the_global_context()
    {
        Init(_backend.BaseUrl);
        var calls = new List<string>();
        NetworkUtil.AddInterceptor(new RecordingInterceptor("old", calls));
        NetworkUtil.SetAccessToken("t");
        Init(_backend.BaseUrl);

        Run(NetworkUtil.JsonRequest<Result>("/api/time"));

        Assert.Empty(calls);
        Assert.Empty(NetworkUtil.GetAllContext());
        // These are the ones Init installs itself, in walking order; the log interceptor comes
        // first and so sees a reply before added ones do.
        Assert.Equal(["LogInterceptor", "TimeSyncInterceptor", "CommJsonRequestErrorInterceptor"],
            NetworkUtil.Client.Interceptors.Select(i => i.GetType().Name));
        Assert.Same(Reports, NetworkUtil.ErrorReporter);
    }

    [Fact]
    public void Before_Init_every_client_operation_is_a_usage_error()
    {
        // The harness resets the facade in its constructor, so no client exists here. Reading the
        // config and setting the sink work without one.
        Assert.Null(NetworkUtil.GetHttpConfig());
        NetworkUtil.SetErrorReport(Reports);
        // The call itself returns a task; the error waits inside it and surfaces only when the
        // task is run, so a caller has to await it.
        var task = NetworkUtil.JsonRequest<Result>("/api/time");
        var error = Assert.Throws<InvalidOperationException>(() => Run(task));
        Assert.Contains("NetworkUtil.Init", error.Message);
        Assert.Throws<InvalidOperationException>(() => NetworkUtil.SetAccessToken("x"));
        Assert.Throws<InvalidOperationException>(() => NetworkUtil.GetOpenId());
        Assert.Throws<InvalidOperationException>(() => NetworkUtil.AddInterceptor(new LogInterceptor()));
        Assert.Throws<InvalidOperationException>(() => NetworkUtil.Log("x"));
        Assert.Throws<InvalidOperationException>(() => Run(NetworkUtil.RawRequest(new NormalJsonRequest())));
    }

    [Fact]
    public void A_transport_failure_ends_in_the_default_reply_and_RawRequest_answers_the_failure_reply()
    {
        Init("http://127.0.0.1:1");
        var calls = new List<string>();
        NetworkUtil.AddInterceptor(new RecordingInterceptor("a", calls));

        var reply = Run(NetworkUtil.JsonRequest<Result>("/api/time"));
        Assert.Equal(-1, reply!.code);
        // First comes the transport failure, then the error that the log interceptor raises
        // because the reply has no body.
        Assert.Equal(["ServerOtherError|NetWorkUtil|-301", "CodeException|NetWorkUtil|"],
            Reports.ServerErrors.Select(r => $"{r.Type}|{r.Scene}|{r.RemoteCode}"));
        Assert.Equal(["a.request"], calls); // the log interceptor raised on the missing body before "a" saw the reply
        // A request that got no reply is one error line (why), with no second line for the missing body.
        var error = Assert.Single(Capture.Entries, e => e.Level == EngineLogLevel.Error);
        Assert.Matches(@"^\[ZorCommon\.Network\][\w.]+Exception: [^\n]*Connection refused[^\n]*$", error.Text);
        Assert.Contains("   at ", error.Trace);

        calls.Clear();
        // A raw call gives the failure reply back as it is, with status -1 and no bytes, and runs
        // no hook, so calls stays empty after Clear.
        var raw = Run(NetworkUtil.RawRequest(new NormalJsonRequest { Url = "http://127.0.0.1:1/x" }));
        Assert.False(raw.IsSuccess);
        Assert.Equal(-1, raw.StatusCode);
        Assert.Null(raw.RawData);
        Assert.Empty(calls);
    }

    [Fact]
    public void Logging_off_writes_nothing_but_still_raises_for_a_missing_body()
    {
        // The switch silences output only: a missing body still raises in the reply walk, and the
        // pipeline still reports it.
        Init("http://127.0.0.1:1", c => c.EnableLog = false);
        var reply = Run(NetworkUtil.JsonRequest<Result>("/api/time"));
        Assert.Equal(-1, reply!.code);
        Assert.Empty(NetworkLines());
        Assert.Contains(Reports.ServerErrors, r => r.Scene == "NetWorkUtil" && r.Type == ServerErrorType.CodeException);
    }

    [Fact]
    public void Object_data_of_an_encrypted_request_must_convert_to_a_json_object()
    {
        Init(_backend.BaseUrl);
        // The cast picks the object form. An int array becomes a JSON array, which cannot serve as
        // a map of parameters, so the error goes to the caller before anything is sent, with no
        // default reply in its place.
        var error = Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => Run(NetworkUtil.JsonEncryptedRequest<Result>("/x", null, (object)new[] { 1, 2 })));
        Assert.Contains("object", error.Message);
        Assert.Empty(_backend.Controls.Journal);
        // Calls without data pick the map form; both forms stay callable.
        _ = (Func<Task<Result?>>)(() => NetworkUtil.JsonEncryptedRequest<Result>("/x"));
        // These lambdas are never run: they check at compile time that a dictionary and an
        // anonymous object each resolve to one overload.
        _ = (Func<Task<Result?>>)(() => NetworkUtil.JsonEncryptedRequest<Result>("/x", new(), new Dictionary<string, object?>()));
        _ = (Func<Task<Result?>>)(() => NetworkUtil.JsonEncryptedRequest<Result>("/x", new(), new { a = 1 }));
    }

    [Fact]
    public void A_held_reply_completes_only_after_release()
    {
        Init(_backend.BaseUrl);
        var hold = _backend.Controls.HoldNextReply("/api/time");
        var task = NetworkUtil.JsonRequest<Result>("/api/time");
        // Waits until the request has reached the backend, then runs three more frames; a request
        // not yet sent would also leave the task open and prove nothing about the hold.
        RunUntil(() => hold.Arrived.IsCompleted);
        Frames(3);
        Assert.False(task.IsCompleted);
        hold.Release();
        Assert.True(Run(task)!.Success);
    }

    // The JSON reader quotes a value it cannot convert before naming where it stood, so its messages need a
    // masking of their own on the way to the log and the error sink.
    [Theory]
    [InlineData("{\"code\":0,\"data\":{\"access_token\":\"AT-SECRET-41\"}}", "AT-SECRET-41", "int")]
    [InlineData("{\"code\":0,\"data\":{\"refresh_token\":\"RT-SECRET-42\"}}", "RT-SECRET-42", "bool")]
    [InlineData("{\"code\":0,\"data\":[{\"clientSecret\":\"CS-SECRET-43\"}]}", "CS-SECRET-43", "list")]
    [InlineData("{\"code\":0,\"data\":{\"access\\u005ftoken\":\"AT-SECRET-44\"}}", "AT-SECRET-44", "long")]
    [InlineData("{\"code\":0,\"data\":{\"requestToken\":[\"RQ-SECRET-45\"]}}", "RQ-SECRET-45", "array")]
    public void A_credential_that_does_not_convert_to_the_reply_type_reaches_neither_the_log_nor_the_sink(string body, string secret, string type)
    {
        RegisterSecret(secret);
        Init(_backend.BaseUrl);
        _backend.Controls.ScriptNextReply("/api/echo", ScriptedReply.Text(body));

        // Each case asks for a type its body cannot convert to, such as int for a text, so the
        // parse fails on the secret itself. The variable can be a plain Result because Result<T>
        // derives from it.
        Result? reply = type switch
        {
            "int" => Run(NetworkUtil.JsonRequest<Result<Dictionary<string, int>>>("/api/echo")),
            "bool" => Run(NetworkUtil.JsonRequest<Result<Dictionary<string, bool>>>("/api/echo")),
            "list" => Run(NetworkUtil.JsonRequest<Result<List<Dictionary<string, double>>>>("/api/echo")),
            "long" => Run(NetworkUtil.JsonRequest<Result<Dictionary<string, long>>>("/api/echo")),
            _ => Run(NetworkUtil.JsonRequest<Result<Dictionary<string, int[]>>>("/api/echo")),
        };

        Assert.Equal(-1, reply!.code);
        // The path must still be in the message: that proves the conversion error was reported, so
        // the secret's absence below is not due to a missing report.
        Assert.Contains(Reports.ServerErrors, r => r.Content.Contains("Path 'data", StringComparison.Ordinal));
        Assert.DoesNotContain(Reports.All, r => r.Contains(secret, StringComparison.Ordinal));
        Assert.Contains(Capture.Lines(EngineLogLevel.Error), l => l.Contains("Path 'data", StringComparison.Ordinal));
    }
}
