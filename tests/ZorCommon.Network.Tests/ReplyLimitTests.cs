/*
 * Checks that a reply larger than the configured limit is ended and reported, and that log lines
 * stay short however large the bodies are. Oversized plays a server whose reply passes the limit,
 * and InitWithContext points the client at it. The limit tests send through NetworkUtil, through
 * an engine on its own and through a client pipeline, then read the collected reports. The last
 * two tests read the captured log lines instead.
 */
using GameEngine;
using GameProtocol;

namespace ZorCommon.Network.Tests;

/// <summary>Replies larger than the configured limit, through every engine and request kind, and bounded log lines.</summary>
public sealed class ReplyLimitTests : NetworkHarness
{
    private const int SmallLimit = 64 * 1024;

    /// <summary>
    /// Sets credentials and common parameters along with the base address, so one set-up serves the
    /// encrypted request kind as well as the plain ones. Both secrets are also registered as text
    /// that the log must not carry.
    /// </summary>
    private void InitWithContext(string baseUrl, Action<HttpConfig>? configure = null)
    {
        Init(baseUrl, configure);
        NetworkUtil.SetClientKey("ck-1");
        NetworkUtil.SetClientSecret("cs-limit-0042");
        NetworkUtil.SetOpenId("open-1");
        NetworkUtil.SetAccessToken("at-limit-7781");
        NetworkUtil.SetLanguage("en");
        NetworkUtil.SetAppVerCode("3");
        RegisterSecret("cs-limit-0042");
        RegisterSecret("at-limit-7781");
    }

    // A reply past the limit: announced far beyond it (then nothing more is sent), or streamed without a length for ever.
    private static RawHttpServer Oversized(bool endless) => new(async c =>
    {
        // The header announces 20 MiB, but the connection stalls after the first few bytes of the
        // body. The client therefore has to judge the announced length; waiting for the body to
        // grow past the limit would get it nowhere.
        if (!endless)
        {
            await c.Write("HTTP/1.1 200 OK\r\nContent-Length: 20971520\r\n\r\n{\"code\":0,");
            await c.Stall();
            return;
        }
        await c.Write("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n");
        // A chunk's size is written in hexadecimal: 4000 is 16384, the number of spaces that
        // follow. No length is announced and no closing chunk is sent, so the client has to count
        // what it receives.
        var chunk = "4000\r\n" + new string(' ', 16384) + "\r\n";
        while (!c.Stopping.IsCancellationRequested) await c.Write(chunk);
    });

    public static TheoryData<string, bool> KindsAndShapes()
    {
        // Pairs five request kinds with both reply shapes, ten cases in all. The names must match
        // the switch in the test, where an unknown name falls through to the raw request.
        var data = new TheoryData<string, bool>();
        foreach (var kind in new[] { "json", "encrypted", "form", "proto", "raw" })
        {
            data.Add(kind, false);
            data.Add(kind, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(KindsAndShapes))]
    public void Every_request_kind_ends_a_reply_past_the_default_limit_with_its_report(string kind, bool endless)
    {
        using var server = Oversized(endless);
        InitWithContext(server.BaseUrl);
        var url = server.BaseUrl + "/k";

        // The failure reaches the caller in the form its kind allows: code -1 for JSON, encrypted
        // and protocol buffer results, null for a form's text, and an unsuccessful reply without
        // data for a raw request.
        switch (kind)
        {
            case "json": Assert.Equal(-1, Run(NetworkUtil.JsonRequest<Result>("/k"))!.code); break;
            case "encrypted": Assert.Equal(-1, Run(NetworkUtil.JsonEncryptedRequest<Result>("/k"))!.code); break;
            case "form": Assert.Null(Run(NetworkUtil.FormRequest<string>("/k", new() { ["a"] = "b" }))); break;
            case "proto": Assert.Equal(-1, Run(NetworkUtil.ProtoRequest<EchoResponse>(new EchoRequest { Text = "x" }, path: "/k")).code); break;
            default:
                var raw = Run(NetworkUtil.RawRequest(new NormalJsonRequest { Url = url }));
                Assert.Equal((false, -1, null), (raw.IsSuccess, raw.StatusCode, raw.RawData));
                break;
        }

        // Only reports with remote code -304 are counted, so another report about the same failure
        // does no harm, while a second -304 fails the test.
        var report = Assert.Single(Reports.ServerErrors, r => r.RemoteCode == "-304");
        Assert.Equal((ServerErrorType.ServerOtherError, "NetWorkUtil", url, "The response is larger than the allowed size."),
            (report.Type, report.Scene, report.TaskId, report.Content));
        Assert.Contains(HttpConfig.DefaultMaxResponseSize.ToString(), report.RemoteMsg);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_engine_web_request_ends_a_reply_past_the_limit_with_its_report_and_fails(bool endless)
    {
        using var server = Oversized(endless);
        InitWithContext(server.BaseUrl);
        var engine = new QuiloWebRequestEngine();
        engine.SetConfig(new HttpConfig { MaxResponseSize = SmallLimit });
        var request = new NormalJsonRequest { Url = server.BaseUrl + "/q" };

        // Used directly, the engine throws, and the reason stays readable in the request's state.
        Assert.Throws<HttpRequestException>(() => Run(engine.Send(request)));

        Assert.Equal(HttpRequestState.ResponseTooLarge, request.State);
        var report = Reports.ServerErrors.Single();
        Assert.Equal((ServerErrorType.ServerOtherError, "NetWorkUtil", request.Url, "-304"), (report.Type, report.Scene, report.TaskId, report.RemoteCode));

        // Through the pipeline the same failure comes back as code -1 instead of an exception. It
        // adds two reports to the one already collected: -304 again, then one with an empty remote
        // code.
        var viaPipeline = Run(new HttpClient(engine, new HttpConfig { MaxResponseSize = SmallLimit }).Send<Result>(new NormalJsonRequest { Url = request.Url }));
        Assert.Equal(-1, viaPipeline!.code);
        Assert.Equal(["-304", "-304", ""], Reports.ServerErrors.Select(r => r.RemoteCode));
    }

    [Fact]
    public void The_engine_web_request_reads_a_reply_of_exactly_the_limit()
    {
        // The body is 65536 bytes, the limit itself, which must still be accepted: the limit is
        // inclusive.
        using var server = new RawHttpServer(c => c.Write($"HTTP/1.1 200 OK\r\nContent-Length: {SmallLimit}\r\nConnection: close\r\n\r\n" + new string('x', SmallLimit)));
        InitWithContext(server.BaseUrl);
        var engine = new QuiloWebRequestEngine();
        engine.SetConfig(new HttpConfig { MaxResponseSize = SmallLimit });
        var reply = Run(engine.Send(new NormalJsonRequest { Url = server.BaseUrl + "/q" }));
        Assert.Equal(SmallLimit, reply.RawData!.Length);
        Assert.Empty(Reports.All);
    }

    [Fact]
    public void Log_lines_carry_a_bounded_masked_prefix_of_bodies_with_their_size()
    {
        const string secret = "AT-5v7y8c3g2l0h7972-o5p8c0k4p3b9g4w9";
        RegisterSecret(secret);
        // The reply's access token straddles the cut, so the logged prefix ends inside its value.
        var head = "{\"code\":0,\"pad\":\"";
        var tail = "\",\"access_token\":\"";
        // Makes everything before the secret MaxChars - 18 characters long, since half of the
        // 36-character secret is 18. A prefix of MaxChars characters then ends in the middle of
        // the token, where no closing quote marks the end of the value.
        var pad = new string('p', LogText.MaxChars - head.Length - tail.Length - secret.Length / 2);
        var replyText = head + pad + tail + secret + "\",\"rest\":\"" + new string('r', 1024 * 1024) + "\"}";
        using var server = new RawHttpServer(c => c.Write(
            $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {replyText.Length}\r\nConnection: close\r\n\r\n" + replyText));
        InitWithContext(server.BaseUrl);
        var body = new Dictionary<string, object?> { ["blob"] = new string('b', 512 * 1024), ["clientSecret"] = "cs-limit-0042" };

        var reply = Run(NetworkUtil.JsonRequest<Result>("/big", body));

        Assert.Equal(0, reply!.code);
        var lines = NetworkLines(EngineLogLevel.Info);
        var response = Assert.Single(lines, l => l.StartsWith(NetworkUtil.LOGTag + "Response:"));
        Assert.EndsWith($"\"access_token\":\"******{" … ("}{replyText.Length} bytes in all)", response);
        // The cut leaves only part of the token, so a search for the whole secret would find
        // nothing even if the mask failed. Its first ten characters are looked for instead.
        Assert.DoesNotContain(secret[..10], response);
        var request = Assert.Single(lines, l => l.StartsWith(NetworkUtil.LOGTag + "Request:"));
        // The blob comes first and fills the whole prefix, so clientSecret lies beyond the cut.
        // Request sizes are given in characters, reply sizes in bytes.
        Assert.Matches(@"\n Params:\{""blob"":""b+ … \(\d+ characters in all\)$", request);
        // The extra 200 leaves room for the tag, the address and the note about the size.
        Assert.All(Capture.Lines(), l => Assert.True(l.Length <= LogText.MaxChars + 200, $"a line of {l.Length} characters"));
    }

    [Fact]
    public void Error_lines_are_bounded_too()
    {
        InitWithContext("http://127.0.0.1:1");
        NetworkUtil.LogError(new string('e', 10 * LogText.MaxLineChars));
        var line = Assert.Single(NetworkLines(EngineLogLevel.Error));
        Assert.True(line.Length < LogText.MaxLineChars + 100);
        Assert.EndsWith($" … ({10 * LogText.MaxLineChars} characters in all)", line);
    }
}
