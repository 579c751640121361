using GameProtocol;
using SampleBackend;

namespace ZorCommon.Network.Tests;

public sealed class ProtoFacadeTests : ProtocolTestBase
{
    public ProtoFacadeTests()
    {
        StartBackend();
        NetworkUtil.SetProtoAdapter(new GameProtoAdapter());
        Time.Advance(TimeSpan.FromSeconds(2));
    }

    [Fact]
    public void A_reply_message_of_another_type_keeps_code_and_msg_without_data_and_timestamp_is_zero()
    {
        var reply = Run(NetworkUtil.ProtoRequest<UserInfoResponse>(new EchoRequest { Text = "x" }));
        Assert.Equal((0, "success", 0L), (reply.code, reply.msg, reply.timestamp));
        Assert.Null(reply.data);
        Assert.True(TimeSync.GetFixTimestamp() > 0);
    }

    [Fact]
    public void A_given_context_is_the_requests_own_and_receives_the_global_entries()
    {
        var context = new Dictionary<string, object?> { [HttpContextKey.Source] = "shop", [HttpContextKey.Language] = "fr" };
        var reply = Run(NetworkUtil.ProtoRequest<EchoResponse>(new EchoRequest { Text = "x" }, context: context));
        Assert.Equal(0, reply.code);
        Assert.Equal(OpenId, context[HttpContextKey.OpenId]);
        Assert.Equal("fr", context[HttpContextKey.Language]);
        Assert.Equal("en", NetworkUtil.GetLanguage());
    }

    [Fact]
    public void An_empty_path_means_the_base_alone()
    {
        var reply = Run(NetworkUtil.ProtoRequest<EchoResponse>(new EchoRequest { Text = "x" }, baseUrl: Backend.BaseUrl + "/pb/dispatch", path: ""));
        Assert.Equal(0, reply.code);
        Assert.Single(Backend.Controls.RequestsTo("/pb/dispatch"));
    }

    [Fact]
    public void A_none_message_ends_in_the_default_reply_with_its_report_inside_the_pipeline()
    {
        var reply = Run(NetworkUtil.ProtoRequest<EchoResponse>(null));

        Assert.Equal(-1, reply.code);
        Assert.Null(reply.data);
        var report = Assert.Single(Reports.ServerErrors);
        Assert.Equal((ServerErrorType.CodeException, "NetWorkUtil", Backend.BaseUrl + "/pb/dispatch", "The dispatch request carries no message."),
            (report.Type, report.Scene, report.TaskId, report.Content));
        Assert.Empty(Backend.Controls.RequestsTo("/pb/dispatch"));
    }

    public static TheoryData<int, string, bool> FailedStatuses => new()
    {
        { 500, "<html><body>Internal Server Error</body></html>", false },
        { 502, "oops", false },
        { 503, "no", false },
        { 404, "", false },
        { 500, "<html><body>Internal Server Error</body></html>", true },
    };

    [Theory]
    [MemberData(nameof(FailedStatuses))]
    public void A_failed_http_status_with_a_body_that_is_no_frame_fails_with_its_report(int status, string body, bool checkResponse)
    {
        if (checkResponse) Init(Backend.BaseUrl!, checkResponse: true);
        Backend.Controls.ScriptNextReply("/pb/dispatch", ScriptedReply.Text(body, status, "text/html"));
        var context = new Dictionary<string, object?> { [HttpContextKey.Source] = "shop" };

        var reply = Run(NetworkUtil.ProtoRequest<EchoResponse>(new EchoRequest { Text = "x" }, context: context));

        Assert.Equal(-1, reply.code);
        Assert.Null(reply.data);
        var report = Assert.Single(Reports.ServerErrors);
        Assert.Equal((ServerErrorType.ResponseCodeError, "shop", "1001", "", "", "response getResponse is null"),
            (report.Type, report.Scene, report.TaskId, report.RemoteCode, report.RemoteMsg, report.Content));
    }
}
