using GameProtocol;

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
}
