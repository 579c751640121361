/*
 * Checks how an encrypted request builds its body and reads its reply. Building merges the game's
 * values with common parameters from the request's context, encrypts the data map under a key
 * derived from the client secret and access token, and leaves that key and the request id in the
 * context. Parsing then uses the stored key, so the tests call GetRequestBody before they hand
 * over a made-up reply. Body and parsed reply are cached until Clean, which is why separate
 * replies mostly get separate requests. A few tests go through the demo backend instead, to cover
 * sending, clock sync, logging and error reports.
 */
using System.Text;
using GameEngine;
using Newtonsoft.Json.Linq;
using SampleBackend;
using ZorCommon.Network;

namespace ZorCommon.Network.Tests;

public class EncryptedRequestTests : ProtocolTestBase
{
    private const string Path = "/api/secure/echo";

    /// <summary>
    /// The lower-case field names are the JSON keys the echo route answers with; the nullable
    /// fields stay null when a key is absent.
    /// </summary>
    public class SecureEcho
    {
        public string? requestId;
        public Dictionary<string, object?>? payload;
        public string? openId;
        public string? locale;
        public string? timezone;
        public string? appVerName;
    }

    /// <summary>
    /// Recomputes the key apart from the request under test: MD5 over secret, separator and token,
    /// then 16 characters of the digest text from index 8, that is positions 8 to 23. A null token
    /// concatenates as nothing.
    /// </summary>
    private string ExpectedKey(string? token) =>
        EncryptUtils.CalculateMD5(Settings.DemoClientSecret + Settings.KeySeparator + token).Substring(8, 16);

    /// <summary>
    /// The context entries are copied onto the request because the body build looks up client key,
    /// secret, open id and token there. Its callers only build bodies and parse local replies, so
    /// nothing has to listen at the address.
    /// </summary>
    private EncryptedRequest NewRequest(Dictionary<string, object?>? body = null, Dictionary<string, object?>? data = null)
    {
        var request = new EncryptedRequest(body, data) { Url = "http://127.0.0.1:9" + Path };
        foreach (var (k, v) in NetworkUtil.GetAllContext()) request.Context[k] = v;
        return request;
    }

    /// <summary>
    /// Also triggers the build, so afterwards the request's context holds the encryption key and
    /// request id.
    /// </summary>
    private static JObject BodyOf(EncryptedRequest request) => JObject.Parse(Encoding.UTF8.GetString(request.GetRequestBody()));

    [Fact]
    public void Body_carries_the_common_parameters_in_order_and_data_encrypted_under_the_derived_key()
    {
        // Culture, clock and id generator are set before the build, since the body takes its
        // locale, timestamp and request id from them.
        AppInfo.CultureName = "de-AT";
        Time.Advance(TimeSpan.FromSeconds(1));
        TimeSync.FixTime(1_800_000_000_000);
        UuidSource.SetGenerator(() => Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e"));
        var request = NewRequest(new() { ["item"] = 3 }, new() { ["count"] = 2 });

        var body = BodyOf(request);
        // The sequence comparison also fixes the order: the game's own item first, the common
        // parameters next, the encrypted data last.
        Assert.Equal(["item", "clientKey", "appVerCode", "appVerName", "language", "locale", "timezone", "timestamp", "openId", "accessToken", "data"],
            body.Properties().Select(p => p.Name));
        Assert.Equal(Settings.DemoClientKey, (string?)body["clientKey"]);
        Assert.Equal("7", (string?)body["appVerCode"]);
        // The locale is the region part of the culture in lower case, so de-AT gives at.
        Assert.Equal("at", (string?)body["locale"]);
        Assert.Equal("GMT+0:00", (string?)body["timezone"]);
        Assert.Equal("1800000000000", (string?)body["timestamp"]);
        // The string cast above would accept a JSON number too, so the token type is checked
        // separately.
        Assert.Equal(JTokenType.String, body["timestamp"]!.Type);

        var key = ExpectedKey(AccessToken);
        // The request id is added after the game's own data and travels only inside the encrypted
        // part, not among the plain parameters.
        Assert.Equal("""{"count":2,"requestId":"0f8fad5b-d9cb-469f-a165-70867728950e"}""", EncryptUtils.AesDecrypt((string)body["data"]!, key));
        Assert.Equal(key, request.Context[HttpContextKey.EncryptionKey]);
        Assert.Equal("0f8fad5b-d9cb-469f-a165-70867728950e", request.Context[HttpContextKey.RequestId]);
    }

    [Fact]
    public void Game_values_win_and_both_maps_may_be_none()
    {
        var request = NewRequest(new() { ["timestamp"] = "12", ["openId"] = "mine" });
        var body = BodyOf(request);
        Assert.Equal("12", (string?)body["timestamp"]);
        Assert.Equal("mine", (string?)body["openId"]);

        var empty = NewRequest();
        var emptyBody = BodyOf(empty);
        // Ten is the list of names from the ordering test without the game's item: nine common
        // parameters plus data, which is sent even when no map was given.
        Assert.Equal(10, emptyBody.Count);
        var data = JObject.Parse(EncryptUtils.AesDecrypt((string)emptyBody["data"]!, ExpectedKey(AccessToken)));
        Assert.Equal(["requestId"], data.Properties().Select(p => p.Name));
    }

    /// <summary>
    /// With nullValue false the key is removed, with true it stays but holds null. A null client
    /// key raises, whereas the client secret raises only when its key is absent, as the second half
    /// shows.
    /// </summary>
    [Theory]
    [InlineData("openId", false)]
    [InlineData("accessToken", false)]
    [InlineData("clientKey", true)]
    [InlineData("clientSecret", false)]
    public void A_missing_context_value_raises_before_anything_is_sent(string key, bool nullValue)
    {
        var request = NewRequest();
        if (nullValue) request.Context[key] = null;
        else request.Context.Remove(key);
        Assert.ThrowsAny<Exception>(() => request.GetRequestBody());

        var withNullSecret = NewRequest();
        withNullSecret.Context[HttpContextKey.ClientSecret] = null;
        withNullSecret.GetRequestBody(); // a present key without value derives from the empty secret
        Assert.Equal(EncryptUtils.CalculateMD5(Settings.KeySeparator + AccessToken).Substring(8, 16), withNullSecret.Context[HttpContextKey.EncryptionKey]);
    }

    [Fact]
    public void Body_is_built_once_until_clean_and_clean_takes_a_fresh_token_id_and_reply()
    {
        var request = NewRequest(new() { ["x"] = 1 });
        var first = request.GetRequestBody();
        // Written to Params after the first build on purpose: the cached bytes must come back
        // unchanged, and the entry shows up only in the body built after Clean.
        request.Params["late"] = true; // after the build, changes are not sent
        Assert.Equal(first, request.GetRequestBody());

        var reply1 = Envelope(new JObject { ["v"] = 1 }, ExpectedKey(AccessToken));
        // The literal is a long because Json.NET reads integers into object values as Int64; an
        // int 1 would not compare equal.
        Assert.Equal(1L, request.ParseResponseBody<Result<Dictionary<string, object?>>>(reply1)!.data!["v"]);

        // Clean has to come before the rebuild, otherwise GetRequestBody would return the cached
        // bytes carrying the old token.
        request.Clean();
        request.Context[HttpContextKey.AccessToken] = "tok-renewed-000";
        var second = BodyOf(request);
        var firstJson = JObject.Parse(Encoding.UTF8.GetString(first));
        Assert.Equal("tok-renewed-000", (string?)second["accessToken"]);
        Assert.NotEqual((string?)firstJson["data"], (string?)second["data"]);
        // Token, id and data are renewed, but the timestamp remains that of the first build.
        Assert.Equal((string?)firstJson["timestamp"], (string?)second["timestamp"]);
        Assert.Equal(firstJson.Properties().Select(p => p.Name).Append("late"), second.Properties().Select(p => p.Name));
        // Decrypting with the key of the new token shows that the key was derived again and not
        // kept from the first build.
        var id2 = (string?)JObject.Parse(EncryptUtils.AesDecrypt((string)second["data"]!, ExpectedKey("tok-renewed-000")))["requestId"];
        Assert.Equal(request.Context[HttpContextKey.RequestId], id2);

        // The resend's reply is parsed, not the one cached before Clean.
        var reply2 = Envelope(new JObject { ["v"] = 2 }, ExpectedKey("tok-renewed-000"));
        Assert.Equal(2L, request.ParseResponseBody<Result<Dictionary<string, object?>>>(reply2)!.data!["v"]);
    }

    [Fact]
    public void Replies_without_encrypted_data_are_read_as_they_came()
    {
        foreach (var text in new[] { """{"code":0,"msg":"ok","data":null}""", """{"code":0,"msg":"ok"}""" })
        {
            // A fresh request for each text, because a second parse on the same request would
            // return the first result.
            var request = NewRequest();
            request.GetRequestBody();
            var result = request.ParseResponseBody<Result<Dictionary<string, object?>>>(Raw(text))!;
            Assert.Equal(0, result.code);
            Assert.Null(result.data);
        }
        Assert.Empty(Reports.ServerErrors);

        // Data that arrives as a plain object is still read, but it is reported as a decode
        // problem, with the access token in the reported text masked.
        var plain = NewRequest();
        plain.GetRequestBody();
        var parsed = plain.ParseResponseBody<Result<Dictionary<string, object?>>>(Raw("""{"code":0,"data":{"v":5,"accessToken":"AT-plain-31"}}"""))!;
        Assert.Equal(5L, parsed.data!["v"]);
        var report = Assert.Single(Reports.ServerErrors);
        Assert.Equal((ServerErrorType.CodeException, "NetWorkUtil-Decode", "", """{"v":5,"accessToken":"******"}"""), (report.Type, report.Scene, report.RemoteCode, report.RemoteMsg));
    }

    [Fact]
    public void Parsed_reply_is_cached_and_empty_or_unreadable_replies_take_their_paths()
    {
        var request = NewRequest();
        request.GetRequestBody();
        var first = request.ParseResponseBody<Result>(Raw("""{"code":0}"""));
        // The second reply has code 5, yet the same instance comes back, so the later bytes are
        // not parsed.
        Assert.Same(first, request.ParseResponseBody<Result>(Raw("""{"code":5}""")));

        var empty = NewRequest();
        empty.GetRequestBody();
        // An empty body gives a result with the failure code -1 and an error line in the log
        // instead of an exception.
        Assert.Equal(-1, empty.ParseResponseBody<Result>(Raw(""))!.code);
        Assert.Contains("[ZorCommon.Network]Received empty response", Capture.Lines(EngineLogLevel.Error));

        var bad = NewRequest();
        bad.GetRequestBody();
        // The code x cannot become an int, so the parse raises after reporting. The report's
        // message is the type's full name followed by the reply text with the token masked.
        Assert.ThrowsAny<Exception>(() => bad.ParseResponseBody<Result>(Raw("""{"code":"x","accessToken":"leak-me-not"}""")));
        var report = Reports.ServerErrors.Last();
        Assert.Equal("ParseJsonException", report.Scene);
        Assert.StartsWith("ZorCommon.Network.Result{", report.RemoteMsg);
        Assert.DoesNotContain("leak-me-not", report.RemoteMsg);
        Assert.Throws<InvalidOperationException>(() => NewRequest().ParseResponseBody<Result>(new HttpResponse { StatusCode = -1 }));
    }

    [Fact]
    public void Round_trip_through_the_backend_decrypts_the_reply_and_syncs_the_clock()
    {
        StartBackend();
        Time.Advance(TimeSpan.FromSeconds(3));
        AppInfo.CultureName = "pt-BR";
        // Three values that are easily damaged on the way: a date-like text that must stay a
        // string, a fraction, and a character outside ASCII.
        var data = new Dictionary<string, object?> { ["when"] = "2027-01-01T00:00:00Z", ["ratio"] = 0.1, ["note"] = "ü" };

        var reply = Run(NetworkUtil.JsonEncryptedRequest<Result<SecureEcho>>(Path, new() { ["shop"] = "north" }, data))!;

        Assert.Equal(0, reply.code);
        Assert.Equal("2027-01-01T00:00:00Z", reply.data!.payload!["when"]);
        Assert.Equal(0.1, reply.data.payload["ratio"]);
        Assert.Equal("ü", reply.data.payload["note"]);
        Assert.Equal(OpenId, reply.data.openId);
        Assert.Equal("br", reply.data.locale);
        // The backend stamps its reply from the test's clock, so the reply time, the test's time
        // and the synced time must all agree to the millisecond.
        Assert.Equal(Time.GetUtcNow().ToUnixTimeMilliseconds(), reply.timestamp);
        Assert.Equal(reply.timestamp, TimeSync.GetFixTimestamp());
        Assert.Empty(Reports.ServerErrors);
        // The derived key must not show up in the log, although the decoded reply itself is
        // logged, as the next check requires.
        AssertNoSecretsLogged(ExpectedKey(AccessToken));
        Assert.Contains(Capture.Lines(), l => l.StartsWith("[ZorCommon.Network]DecodeResponse:") && l.Contains("2027-01-01T00:00:00Z"));
    }

    [Fact]
    public void The_backend_rejects_a_wrong_key()
    {
        StartBackend();
        // Only the client's secret changes, so the backend derives a different key and cannot
        // decrypt the data. Its refusal comes back as an ordinary envelope with code 400 and is
        // also reported as a server code error.
        NetworkUtil.SetClientSecret("not-the-demo-secret");
        var reply = Run(NetworkUtil.JsonEncryptedRequest<Result<SecureEcho>>(Path, data: new Dictionary<string, object?> { ["a"] = 1 }))!;
        Assert.Equal(400, reply.code);
        Assert.Equal("data does not decrypt", reply.msg);
        Assert.Contains(Reports.ServerErrors, r => r.Type == ServerErrorType.ServerCodeError && r.RemoteCode == "400");
        AssertNoSecretsLogged("not-the-demo-secret");
    }

    [Fact]
    public void A_request_without_an_open_id_is_never_sent()
    {
        StartBackend();
        // This relies on GetAllContext handing out the live map that new requests draw from. The
        // failed build reaches the caller as code -1, not as an exception, and the backend sees no
        // request.
        NetworkUtil.GetAllContext().Remove(HttpContextKey.OpenId);
        var reply = Run(NetworkUtil.JsonEncryptedRequest<Result<SecureEcho>>(Path))!;
        Assert.Equal(-1, reply.code);
        Assert.Empty(Backend.Controls.RequestsTo(Path));
    }

    /// <summary>
    /// The shapes vary what surrounds the data: key order, spacing, single quotes, a trailing
    /// comment. Where data appears twice the last one counts, so the first, which is not base64,
    /// must not spoil the reply.
    /// </summary>
    [Theory]
    // {D} is the encrypted data; {E} the same with its first character written as a JSON escape.
    [InlineData("""{"code":0,"msg":"h\u00e9llo ✓ 😀","data":"{D}","timestamp":5}""")]
    [InlineData("""{"data":"{D}","code":0}""")]
    [InlineData("""{"code":0,"data":"not-base64!","data":"{D}","x":[1,2]}""")]
    [InlineData("""{"code":0, "data" : "{D}" , "x":[1,2,3] }""")]
    [InlineData("""{"code":0,"data":"{E}"}""")]
    [InlineData("""{'code':0,"data":'{D}'}""")]
    [InlineData("""{"code":0,"data":"{D}"} /* tail */""")]
    public void Encrypted_data_is_read_in_its_place_whatever_the_envelope_around_it(string shape)
    {
        var request = NewRequest();
        request.GetRequestBody();
        var key = ExpectedKey(AccessToken);
        // The decrypted text is itself loose JSON, with extra spaces and a comment, and must still
        // be read.
        var encrypted = EncryptUtils.AesEncrypt("{ \"v\" : 7 /* kept */, \"w\": \"ä\" }", key);
        var text = shape.Replace("{D}", encrypted, StringComparison.Ordinal)
            .Replace("{E}", "\\u" + ((int)encrypted[0]).ToString("x4", System.Globalization.CultureInfo.InvariantCulture) + encrypted[1..], StringComparison.Ordinal);

        var result = request.ParseResponseBody<Result<Dictionary<string, object?>>>(Raw(text))!;

        Assert.Equal(0, result.code);
        Assert.Equal(7L, result.data!["v"]);
        Assert.Equal("ä", result.data["w"]);
        Assert.Empty(Reports.ServerErrors);
    }

    /// <summary>
    /// Binds v only, so the large member inside the decrypted data has no field to go to.
    /// </summary>
    public sealed class SmallPayload
    {
        public int v;
    }

    /// <summary>
    /// A null code marks the shape whose code is x and which must fail to parse; the others expect
    /// a normal result.
    /// </summary>
    [Theory]
    [InlineData("""{"code":0,"big":{B},"data":"{D}"}""", 0)]
    [InlineData("""{"code":"x","big":{B},"data":"{D}"}""", null)]
    [InlineData("""{"code":0,"data":"{D}","Big":{B}}""", 0)]
    public void Large_members_no_field_binds_change_neither_the_data_read_nor_the_report(string shape, int? code)
    {
        // 30,000 two-digit numbers with 29,999 commas and two brackets make 90,001 characters.
        var big = "[" + string.Join(',', Enumerable.Repeat("12", 30_000)) + "]";
        var key = ExpectedKey(AccessToken);
        var text = shape.Replace("{B}", big, StringComparison.Ordinal)
            .Replace("{D}", EncryptUtils.AesEncrypt("{\"v\":7,\"big\":" + big + ",\"w\":[1]}", key), StringComparison.Ordinal);
        var request = NewRequest();
        request.GetRequestBody();
        var reply = Raw(text);
        // Reads the envelope from the raw bytes before the full parse; that earlier step must not
        // alter the result or the report.
        request.EnvelopeInPlace(reply);

        if (code is { } expected)
        {
            var result = request.ParseResponseBody<Result<SmallPayload>>(reply)!;
            Assert.Equal((expected, 7), (result.code, result.data!.v));
            Assert.Empty(Reports.ServerErrors);
        }
        else
        {
            var error = Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => request.ParseResponseBody<Result<SmallPayload>>(reply));
            var report = Assert.Single(Reports.ServerErrors);
            // The error and the report name the whole decoded reply, as read without leaving anything out.
            Assert.Contains("\"big\":" + big + ",\"data\":{\"v\":7,\"big\":" + big, report.RemoteMsg, StringComparison.Ordinal);
            Assert.Equal(error.Message, report.Content);
            Assert.Contains("Path 'code'", error.Message, StringComparison.Ordinal);
        }
    }

    private static HttpResponse Raw(string text) =>
        new() { RawData = Encoding.UTF8.GetBytes(text), StatusCode = 200, IsSuccess = true };

    /// <summary>
    /// Builds a server reply as the client expects it: the payload is written as compact JSON,
    /// encrypted under the given key and carried as a string in data.
    /// </summary>
    private static HttpResponse Envelope(JToken data, string key) =>
        Raw(new JObject { ["code"] = 0, ["msg"] = "ok", ["timestamp"] = 5, ["data"] = EncryptUtils.AesEncrypt(data.ToString(Newtonsoft.Json.Formatting.None), key) }
            .ToString(Newtonsoft.Json.Formatting.None));
}
