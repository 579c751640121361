/*
 * Checks plain JSON requests and the reply envelopes: how a reply becomes a Result, what a failed
 * parse reports, how the body is written and which default a failed call returns. Most tests feed
 * a hand-made reply straight to a request, so nothing is sent. A request caches what it read until
 * Clean, so tests take a new request or call Clean before the next reply. The later tests read the
 * envelope in place first and then demand the same outcome as an ordinary parse of the whole text.
 */
using System.Text;

namespace ZorCommon.Network.Tests;

public sealed class EnvelopeAndJsonRequestTests : NetworkHarness
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each one starts from a fresh Init.
    /// </summary>
    public EnvelopeAndJsonRequestTests() => Init("http://127.0.0.1:1");

    /// <summary>
    /// A null text gives a reply without body bytes, which is a different case from an empty body.
    /// Status and success flag are the same either way, so only the text decides the outcome.
    /// </summary>
    private static HttpResponse Reply(string? text) => new() { RawData = text == null ? null : Encoding.UTF8.GetBytes(text), StatusCode = 200, IsSuccess = true };

    /// <summary>
    /// A missing code keeps the constructor's -1 and therefore counts as failure. A code sent as
    /// the text 0 is converted to the number and counts as success.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":0}", 0, true)]
    [InlineData("{\"code\":\"0\"}", 0, true)]
    [InlineData("{\"msg\":\"no code\"}", -1, false)]
    [InlineData("{\"code\":7,\"msg\":\"m\",\"timestamp\":1767100000000}", 7, false)]
    public void Reading_an_envelope_keeps_the_constructor_values_for_absent_keys(string json, int code, bool success)
    {
        var result = new NormalJsonRequest().ParseResponseBody<Result>(Reply(json))!;
        Assert.Equal((code, success), (result.code, result.Success));
        if (!json.Contains("timestamp")) Assert.Equal(0, result.timestamp);
        if (!json.Contains("msg")) Assert.Null(result.msg);
    }

    [Fact]
    public void New_envelopes_fail_and_their_text_is_the_json_envelope()
    {
        Assert.Equal(-1, new Result().code);
        Assert.False(new ResultList<int>().Success);
        Assert.Equal(-1, Result<string>.Fail().code);
        Assert.Equal(5, Result<string>.Fail(5).code);
        // The text lists data before the inherited members and leaves out Success, which is
        // computed from the code.
        Assert.Equal("{\"data\":\"2026-01-01T00:00:00Z\",\"code\":0,\"msg\":null,\"timestamp\":0}",
            new Result<string> { code = 0, data = "2026-01-01T00:00:00Z" }.ToString());
        Assert.Equal("{\"dataList\":[1.5],\"code\":-1,\"msg\":null,\"timestamp\":0}", new ResultList<double> { dataList = [1.5] }.ToString());
    }

    [Fact]
    public void Date_like_texts_are_not_rewritten_whatever_the_culture()
    {
        var previous = Thread.CurrentThread.CurrentCulture;
        // German culture writes 1.25 with a decimal comma, which would break the JSON if number
        // formatting followed the thread.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            var parsed = new NormalJsonRequest().ParseResponseBody<Result<Dictionary<string, object>>>(
                Reply("{\"code\":0,\"data\":{\"at\":\"2026-03-04T05:06:07.000+02:00\",\"f\":1.25}}"))!;
            // By default Json.NET turns such a text into a DateTime when the target is object, and
            // the original spelling with its offset would be lost.
            Assert.Equal("2026-03-04T05:06:07.000+02:00", parsed.data!["at"]);
            var request = new NormalJsonRequest();
            request.Params["f"] = 1.25;
            Assert.Equal("{\"f\":1.25}", Encoding.UTF8.GetString(request.GetRequestBody()));
        }
        finally { Thread.CurrentThread.CurrentCulture = previous; }
    }

    /// <summary>
    /// The JSON literal null and a missing body both parse to null quietly; only asking for the
    /// text of a missing body raises.
    /// </summary>
    [Fact]
    public void Null_text_and_a_missing_body_parse_to_none_without_a_report()
    {
        Assert.Null(new NormalJsonRequest().ParseResponseBody<Result>(Reply("null")));
        Assert.Null(new NormalJsonRequest().ParseResponseBody<Result>(Reply(null)));
        Assert.Throws<InvalidOperationException>(() => new NormalJsonRequest().DataAsText(Reply(null)));
        Assert.Empty(Reports.All);
    }

    [Fact]
    public void The_parse_report_masks_credentials_in_the_reply_text()
    {
        var request = new NormalJsonRequest { Url = "http://h/p" };
        // The text x does not fit Result<int>, which forces the parse error that produces the
        // report.
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => request.ParseResponseBody<Result<int>>(Reply("{\"code\":0,\"data\":\"x\",\"refresh_token\":\"r-secret\"}")));
        var report = Reports.ServerErrors.Single();
        Assert.Equal(("ParseJsonException", "http://h/p", ""), (report.Scene, report.TaskId, report.RemoteCode));
        Assert.StartsWith(typeof(Result<int>).FullName + "{", report.RemoteMsg);
        Assert.DoesNotContain("r-secret", report.RemoteMsg);
    }

    /// <summary>
    /// A null masked value means the report must repeat the text exactly, even when it is an array
    /// or cut off. In the last case only the token's value is replaced; the space before the colon
    /// and the form 1.50 survive, so the text is not rewritten from parsed JSON.
    /// </summary>
    [Theory]
    // spacing, number forms, escapes and key order as the server wrote them
    [InlineData("{ \"code\" : 0,\n  \"data\": \"x\", \"n\": 1.50, \"e\": 1E3, \"s\": \"caf\\u00e9\\/\" }", null)]
    [InlineData("[1, 2.0]", null)]
    [InlineData("{\"code\":0,\"data\":\"x\"", null)]
    [InlineData("{ \"code\": 0, \"data\": \"x\", \"access_token\" : \"AT-77\", \"n\": 1.50 }",
        "{ \"code\": 0, \"data\": \"x\", \"access_token\" : \"******\", \"n\": 1.50 }")]
    public void The_parse_report_carries_the_reply_text_as_received_with_credentials_masked(string text, string? masked)
    {
        var request = new NormalJsonRequest { Url = "http://h/p" };
        Assert.ThrowsAny<Exception>(() => request.ParseResponseBody<Result<int>>(Reply(text)));
        Assert.Equal(typeof(Result<int>).FullName + (masked ?? text), Reports.ServerErrors.Single().RemoteMsg);

        var form = new NormalFormRequest { Url = "http://h/f" };
        Assert.ThrowsAny<Exception>(() => form.ParseResponseBody<Result<int>>(Reply(text)));
        // Index 1 because the JSON request's report is still in the list; the form request must
        // report in the same way.
        Assert.Equal(typeof(Result<int>).FullName + (masked ?? text), Reports.ServerErrors[1].RemoteMsg);
    }

    [Fact]
    public void The_body_is_the_utf8_of_the_compact_json_however_long_and_whatever_it_holds()
    {
        var request = new NormalJsonRequest();
        // Each repeat is 19 UTF-16 units, so the text has 5,700. It mixes quotes, a line separator
        // and a surrogate pair, which would be garbled if the two halves were encoded apart.
        var text = string.Concat(Enumerable.Repeat("gem 💎 \"quoted\" é\u2028 ", 300));
        request.Params["text"] = text;
        request.Params["n"] = new List<object?> { 1.5, null, true, "2026-01-01T00:00:00Z" };
        var expected = Encoding.UTF8.GetBytes(Newtonsoft.Json.JsonConvert.SerializeObject(request.Params, NetworkJson.Settings));
        Assert.Equal(expected, request.GetRequestBody());
        Assert.Equal(request.Params["text"], NetworkJson.Deserialize<Dictionary<string, object?>>(Encoding.UTF8.GetString(expected))!["text"]);
        // A second value after the first is refused, so a reply with trailing content is not
        // accepted by halves.
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => NetworkJson.Deserialize<Result>("{\"code\":0} {}"));
    }

    [Fact]
    public void The_reply_text_is_cached_by_the_request_until_Clean()
    {
        var request = new NormalJsonRequest();
        Assert.Equal("first", request.DataAsText(Reply("first")));
        Assert.Equal("first", request.DataAsText(Reply("second")));
        request.Clean();
        Assert.Equal("second", request.DataAsText(Reply("second")));

        // An empty text does not count as cached, so the next reply is read without a Clean in
        // between.
        var empty = new NormalJsonRequest();
        Assert.Equal("", empty.DataAsText(Reply("")));
        Assert.Equal("now", empty.DataAsText(Reply("now")));
    }

    /// <summary>
    /// Unlike the encrypted request, this one keeps no built body, so a change to Params shows in
    /// the next call.
    /// </summary>
    [Fact]
    public void The_body_is_written_anew_on_every_call()
    {
        var request = new NormalJsonRequest();
        Assert.Equal("{}", Encoding.UTF8.GetString(request.GetRequestBody()));
        request.Params["n"] = new List<object?> { 1, null, "x" };
        Assert.Equal("{\"n\":[1,null,\"x\"]}", Encoding.UTF8.GetString(request.GetRequestBody()));
        Assert.Equal("application/json", request.Headers["Content-Type"]);
        Assert.Equal(HttpMethods.Get, request.Method);
    }

    [Fact]
    public void Methods_keep_their_values_and_default_data_follows_the_type()
    {
        // Pins the numeric values 0 to 9 in declaration order, so inserting or reordering a member
        // fails here.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => (byte)i), Enum.GetValues<HttpMethods>().Select(m => (byte)m));
        Assert.Equal(["Get", "Head", "Post", "Put", "Delete", "Patch", "Merge", "Options", "Connect", "Query"], Enum.GetNames<HttpMethods>());
        Assert.Equal(typeof(byte), Enum.GetUnderlyingType(typeof(HttpMethods)));

        // Result and Result<T> yield a new instance with the failure code. A list result, a class
        // derived from Result and other types yield the language default, null or 0.
        Assert.Equal(-1, HttpClient.DefaultData<Result>()!.code);
        Assert.IsType<Result<List<int>>>(HttpClient.DefaultData<Result<List<int>>>());
        Assert.Null(HttpClient.DefaultData<ResultList<int>>());
        Assert.Null(HttpClient.DefaultData<DerivedResult>());
        Assert.Null(HttpClient.DefaultData<string>());
        Assert.Equal(0, HttpClient.DefaultData<int>());
    }

    public sealed class DerivedResult : Result;

    /// <summary>
    /// Has a field for the large member, so here it must be read, while the dictionary result
    /// leaves it unbound.
    /// </summary>
    public sealed class WithBig : Result
    {
        public List<int>? big;
    }

    [Fact]
    public void A_large_member_the_type_leaves_unbound_changes_nothing_the_type_reads()
    {
        // 40,000 digits, 39,999 commas and two brackets, 80,001 characters. The upper-case BIG in
        // the third text still binds to the field, because Json.NET falls back to matching names
        // without regard to case.
        var big = "[" + string.Join(',', Enumerable.Repeat("1", 40_000)) + "]";
        string[] texts =
        [
            "{\"code\":0,\"big\":" + big + ",\"data\":{\"v\":1}}",
            "{\"big\":" + big + ",\"code\":\"x\"}",
            "{\"code\":0,\"BIG\":" + big + "}",
        ];
        foreach (var text in texts)
        {
            // Once as the pipeline reads it (the envelope read in place first), once straight.
            var read = new NormalJsonRequest { Url = "http://h/p" };
            var reply = Reply(text);
            Assert.NotNull(read.EnvelopeInPlace(reply));
            var straight = new NormalJsonRequest { Url = "http://h/p" };
            foreach (var parse in new Func<NormalJsonRequest, HttpResponse, object?>[] { (r, m) => r.ParseResponseBody<Result<Dictionary<string, object?>>>(m), (r, m) => r.ParseResponseBody<WithBig>(m) })
            {
                // Cleared before each parse so that a comparison sees only that parse's reports.
                // The expected ones are copied with ToList, as a lazy query would run after the
                // list was emptied.
                Reports.ServerErrors.Clear();
                var expected = Outcome(() => parse(straight, Reply(text)));
                var expectedReports = Reports.ServerErrors.Select(r => r.Content).ToList();
                Reports.ServerErrors.Clear();
                Assert.Equal(expected, Outcome(() => parse(read, reply)));
                Assert.Equal(expectedReports, Reports.ServerErrors.Select(r => r.Content));
                // Without Clean the next type would meet the cached reply of the previous one, and
                // the envelope has to be read in place again afterwards.
                straight.Clean();
                read.Clean();
                read.EnvelopeInPlace(reply);
            }
        }
    }

    /// <summary>
    /// Hides the inherited text message with an int, so a long text cannot bind and 70,000 digits
    /// overflow. Both ways of reading must then fail alike.
    /// </summary>
    public sealed class OwnMsg : Result
    {
        public new int msg;
    }

    [Fact]
    public void A_long_message_reads_as_the_serializer_reads_it_whatever_else_the_reply_holds()
    {
        // The escapes stand for A, a line feed, a quote, é and an emoji, then a slash follows: 7
        // UTF-16 units before the 70,000 letters, 70,007 once decoded.
        var message = "\\u0041\\n\\\"\\u00e9\\ud83d\\ude00/" + new string('m', 70_000);
        string[] texts =
        [
            "{\"code\":7,\"msg\":\"" + message + "\",\"data\":{\"v\":1}}",
            // Another member that binds the message, in another letter case or escaped: the last one wins.
            "{\"code\":7,\"msg\":\"" + message + "\",\"MSG\":\"short\"}",
            "{\"code\":7,\"msg\":\"" + message + "\",\"\\u006dsg\":\"short\"}",
            "{\"Msg\":\"short\",\"code\":7,\"msg\":\"" + message + "\"}",
            // A reply the type cannot read fails as it would read whole.
            "{\"msg\":\"" + message + "\",\"code\":\"x\"}",
            "{\"code\":7,\"msg\":" + new string('1', 70_000) + "}",
        ];
        foreach (var text in texts)
        {
            // Each pair reads the same text twice, once through a request and once directly with
            // the serializer, whose outcome is the expected one.
            foreach (var parse in new (Func<NormalJsonRequest, HttpResponse, object?> Piped, Func<object?> Straight)[]
            {
                ((r, m) => r.ParseResponseBody<Result<Dictionary<string, object?>>>(m), () => NetworkJson.Deserialize<Result<Dictionary<string, object?>>>(text)),
                ((r, m) => r.ParseResponseBody<DerivedResult>(m), () => NetworkJson.Deserialize<DerivedResult>(text)),
                ((r, m) => r.ParseResponseBody<OwnMsg>(m), () => NetworkJson.Deserialize<OwnMsg>(text)),
            })
            {
                var request = new NormalJsonRequest { Url = "http://h/p" };
                var reply = Reply(text);
                request.EnvelopeInPlace(reply);
                Assert.Equal(Outcome(parse.Straight), Outcome(() => parse.Piped(request, reply)));
            }
        }
    }

    /// <summary>
    /// Turns a result or an exception into text, so that separate instances compare by content and
    /// failures by type and message.
    /// </summary>
    private static string Outcome(Func<object?> parse)
    {
        try { return Newtonsoft.Json.JsonConvert.SerializeObject(parse()); }
        catch (Exception e) { return e.GetType().Name + ": " + e.Message; }
    }
}
