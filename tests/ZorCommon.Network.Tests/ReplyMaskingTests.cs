/*
 * Follows credentials from replies, requests and the client's own settings into log lines and
 * error reports, and checks that the mask replaces them there. Some tests send a request to a
 * small server made by Replying; others call an interceptor or a logging method directly and need
 * no server. Secrets are recognised in two ways: by the name written next to them, and by their
 * value once the client holds it.
 */
using System.Text;
using GameEngine;
using Newtonsoft.Json;

namespace ZorCommon.Network.Tests;

/// <summary>Every road by which a reply's text reaches a log line or a report goes through the mask.</summary>
public sealed class ReplyMaskingTests : NetworkHarness
{
    /// <summary>
    /// The length is counted in UTF-8 bytes, not characters, so a text with characters outside
    /// ASCII would still be announced correctly.
    /// </summary>
    private static RawHttpServer Replying(string text) => new(c => c.Write(
        "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: " + Encoding.UTF8.GetByteCount(text)
        + "\r\nConnection: close\r\n\r\n" + text));

    private sealed class Login
    {
#pragma warning disable IDE1006, CS0649 // the reply's JSON names, set by the reader
        public string? access_token;
#pragma warning restore IDE1006, CS0649
    }

    [Fact]
    public void A_reply_double_encoded_as_one_json_string_is_masked_in_the_error_line_and_both_reports()
    {
        const string token = "AT-double-5531-9f0e";
        RegisterSecret(token);
        // Serializing a string that is itself JSON escapes its quotes, so the names appear as
        // \"access_token\" inside one long string. The mask has to find them in that form, and
        // Refresh_Token in its unusual case too.
        var reply = JsonConvert.SerializeObject("{\"code\":0,\"data\":{\"access_token\":\"" + token + "\"},\"Refresh_Token\":\"" + token + "\"}");
        using var server = Replying(reply);
        Init(server.BaseUrl);

        // The reply is a JSON string where an object is expected, so the conversion fails and the
        // caller gets null. The exception's message quotes the value, which is how the token could
        // reach the log and both reports.
        Assert.Null(Run(NetworkUtil.JsonRequest<Login>("/login")));

        Assert.Equal(["ParseJsonException", "NetWorkUtil"], Reports.ServerErrors.Select(r => r.Scene));
        Assert.All(Reports.ServerErrors, r => Assert.Contains("Error converting value", r.Content));
        Assert.All(Reports.All, r => Assert.DoesNotContain(token, r));
        Assert.Contains(NetworkLines(EngineLogLevel.Error), l => l.Contains("Error converting value") && l.Contains(CredentialMask.Mask));
    }

    [Fact]
    public void The_remote_message_and_content_of_a_code_report_are_masked()
    {
        Init("http://127.0.0.1:9");
        var request = new EncryptedRequest(null, null) { Url = "http://h/enc" };
        var text = "{\"code\":10402,\"msg\":\"refresh_token=RT-msg-7781 is not valid\"}";
        var reply = new HttpResponse { RawData = Encoding.UTF8.GetBytes(text), IsSuccess = true, StatusCode = 200 };

        Run(new CommJsonRequestErrorInterceptor().OnResponse(reply, request));

        var report = Assert.Single(Reports.ServerErrors);
        // The masked message appears twice, on its own and inside the content. The masked value
        // ends at the space, so the words after it survive.
        Assert.Equal(("10402", "refresh_token=****** is not valid", "code is 10402 msg is refresh_token=****** is not valid"),
            (report.RemoteCode, report.RemoteMsg, report.Content));
    }

    // The credentials the client holds, written as a reply, a URL or a message writes them.
    public static TheoryData<string> HeldForms() =>
    [
        "at/held+Token==7781",
        "at/held\\u002BToken==7781",
        "at\\/held\\u002BToken==7781",
        "at%2Fheld%2BToken%3D%3D7781",
        "at%2fheld%2bToken%3d%3d7781",
        "cs\"held\\secret-0042",
        "cs\\\"held\\\\secret-0042",
        "cs\\u0022held\\\\secret-0042",
    ];

    [Theory]
    [MemberData(nameof(HeldForms))]
    public void Credentials_the_client_holds_are_masked_in_every_form_in_lines_and_reports(string form)
    {
        Init("http://127.0.0.1:9");
        NetworkUtil.SetAccessToken("at/held+Token==7781");
        NetworkUtil.SetClientSecret("cs\"held\\secret-0042");
        RegisterSecret("at/held+Token==7781");
        RegisterSecret("cs\"held\\secret-0042");

        // No credential name stands next to the value here, so only a comparison with the values
        // the client holds can find it, in escaped and percent-encoded spellings as well.
        NetworkUtil.LogError(new InvalidDataException("Unexpected character near '" + form + "'."));
        NetworkUtil.LogWarning("echo " + form);
        EngineLog.Info("the game's own line " + form);
        CommJsonRequestErrorInterceptor.LogServerError(ServerErrorType.ResponseCodeError, "s", "http://h/p?t=" + form, "1", "msg " + form, form);

        // One masked line is expected for each of the three logging calls, including the one made
        // straight to EngineLog.
        Assert.Equal(3, Capture.Lines().Count(l => l.Contains(CredentialMask.Mask)));
        var report = Assert.Single(Reports.ServerErrors);
        Assert.Equal(("http://h/p?t=******", "msg ******", "******"), (report.TaskId, report.RemoteMsg, report.Content));
    }

    [Fact]
    public void Credentials_a_request_goes_out_with_are_held_from_then_on()
    {
        using var server = Replying("{\"code\":5,\"msg\":\"bad\"}");
        Init(server.BaseUrl);
        const string refresh = "RT-sent-only-4419";
        RegisterSecret(refresh);

        // The refresh token is never given to a setter; the client learns it only from the
        // parameters of this request. The later error line names no key, so it can be masked only
        // by that value.
        Run(NetworkUtil.FormRequest<string>("/oauth/token", new Dictionary<string, object?> { ["refresh_token"] = refresh }));
        NetworkUtil.LogError("the server said: " + refresh + " is unknown");

        Assert.Contains(NetworkLines(EngineLogLevel.Error), l => l.EndsWith("the server said: ****** is unknown", StringComparison.Ordinal));
    }
}
