/*
 * Checks how ServerErrorParser turns a failed request into a numeric code and, for some final
 * states, an error report. The tests build requests by hand, set the state the parser looks at,
 * and read the collected reports; nothing is sent.
 */
namespace ZorCommon.Network.Tests;

public sealed class ServerErrorParserTests : NetworkHarness
{
    public ServerErrorParserTests() => Init("http://127.0.0.1:1");

    /// <summary>
    /// The address carries a token, so the tests can see whether it is masked when it becomes the
    /// task id.
    /// </summary>
    private static NormalJsonRequest Request(object? state) => new() { Url = "http://h/p?accessToken=s3cret&x=1", State = state };

    [Theory]
    [InlineData(HttpRequestState.Finished, 502, "ServerCodeError|s|502|boom|reply text")]
    [InlineData(HttpRequestState.Error, -301, "ServerOtherError|s|-301|boom|reply text")]
    [InlineData(HttpRequestState.ConnectionTimedOut, -302, "ServerOtherError|s|-302|boom|Connecting to the server is timed out.")]
    [InlineData(HttpRequestState.TimedOut, -303, "ServerOtherError|s|-303|boom|The request didn't finished in the given time.")]
    [InlineData(HttpRequestState.Aborted, -300, null)]
    [InlineData(HttpRequestState.Processing, -300, null)]
    [InlineData("not a state", -300, null)]
    public void Classifies_by_the_final_state(object state, int code, string? report)
    {
        // 502 is returned only for a finished request; the other states give fixed codes. The two
        // timeouts also replace the reply text with a sentence of their own.
        var error = new AsyncHttpException(502, "boom", "reply text");
        Assert.Equal(code, ServerErrorParser.ParserError("s", Request(state), error));
        Assert.Equal(report == null ? [] : [report],
            Reports.ServerErrors.Select(r => $"{r.Type}|{r.Scene}|{r.RemoteCode}|{r.RemoteMsg}|{r.Content}"));

        // Without a report handler the code must stay the same and nothing may raise.
        NetworkUtil.SetErrorReport(null);
        Assert.Equal(code, ServerErrorParser.ParserError("s", Request(state), error));
    }

    [Fact]
    public void Task_id_is_the_message_id_or_the_masked_url_and_missing_arguments_give_minus_300()
    {
        var error = new AsyncHttpException(0, "boom", null);
        // An empty message id counts as a missing one, so both calls fall back to the masked
        // address.
        ServerErrorParser.ParserError("s", Request(HttpRequestState.Error), error, "");
        ServerErrorParser.ParserError("s", Request(HttpRequestState.Error), error, null);
        ServerErrorParser.ParserError("s", Request(HttpRequestState.Error), error, "msg-7");
        Assert.Equal(["http://h/p?accessToken=******&x=1", "http://h/p?accessToken=******&x=1", "msg-7"], Reports.ServerErrors.Select(r => r.TaskId));

        Assert.Equal(-300, ServerErrorParser.ParserError("s", null, error));
        Assert.Equal(-300, ServerErrorParser.ParserError("s", Request(HttpRequestState.Error), null));
        // The count is still 3: a missing request or error gives -300 without a report.
        Assert.Equal(3, Reports.ServerErrors.Count);
    }
}
