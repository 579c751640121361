using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using GameEngine;
using GameProtocol;
using Google.Protobuf;
using ZorCommon.Network;

namespace ZorCommon.Network.Tests;

public class ProtoRequestTests : ProtocolTestBase
{
    private ProtoRequest NewRequest(IMessageRequest message, int apiVerCode = 0)
    {
        var request = new ProtoRequest(message, apiVerCode) { Url = "http://127.0.0.1:9/pb/dispatch" };
        foreach (var (k, v) in NetworkUtil.GetAllContext()) request.Context[k] = v;
        return request;
    }

    private string Sign(string timestamp, byte[] body)
    {
        var secret = Encoding.UTF8.GetBytes(Settings.DemoClientSecret!);
        var data = Encoding.UTF8.GetBytes(Settings.DemoClientKey!).Concat(secret).Concat(Encoding.UTF8.GetBytes(timestamp)).Concat(body).ToArray();
        return Convert.ToBase64String(HMACSHA256.HashData(secret, data));
    }

    private static byte[] Frame(int id, IMessage? message)
    {
        var payload = message?.ToByteArray() ?? [];
        var frame = new byte[8 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, id);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), payload.Length);
        payload.CopyTo(frame, 8);
        return frame;
    }

    private HttpResponse Reply(byte[] body, int status = 200, bool signed = true)
    {
        var headers = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
        if (signed)
        {
            headers["timestamp"] = ["1800000000000"];
            headers["ssrfToken"] = [Sign("1800000000000", body)];
        }
        return new HttpResponse { RawData = body, StatusCode = status, IsSuccess = status is >= 200 and < 300, Headers = headers };
    }

    [Fact]
    public void Body_is_framed_little_endian_with_the_six_headers_and_a_keyed_signature()
    {
        Time.Advance(TimeSpan.FromSeconds(1));
        TimeSync.FixTime(1_800_000_000_000);
        var request = NewRequest(new EchoRequest { Text = "abc" }, apiVerCode: -1);
        Assert.Equal(HttpMethods.Put, request.Method);

        var body = request.GetRequestBody();

        Assert.Equal(13, body.Length);
        Assert.Equal(new byte[] { 0xE9, 0x03, 0, 0, 5, 0, 0, 0 }, body[..8]);
        Assert.Equal(new EchoRequest { Text = "abc" }.ToByteArray(), body[8..]);
        Assert.Equal(["Content-Type", "clientKey", "timestamp", "ZorType", "ZorVersion", "ssrfToken"], request.Headers.Keys);
        Assert.Equal("application/x-protobuf", request.Headers["Content-Type"]);
        Assert.Equal(Settings.DemoClientKey, request.Headers["clientKey"]);
        Assert.Equal("1800000000000", request.Headers["timestamp"]);
        Assert.Equal("1001", request.Headers["ZorType"]);
        Assert.Equal("18446744073709551615", request.Headers["ZorVersion"]);
        Assert.Equal(Sign("1800000000000", body), request.Headers["ssrfToken"]);
        var zero = NewRequest(new EchoRequest());
        zero.GetRequestBody();
        Assert.Equal("0", zero.Headers["ZorVersion"]);
    }

    [Fact]
    public void Adapter_builds_the_common_parameters_and_the_log_masks_the_token()
    {
        var adapter = new CountingAdapter();
        NetworkUtil.SetProtoAdapter(adapter);
        AppInfo.CultureName = "en-GB";
        var message = new EchoRequest { Text = "carries " + AccessToken };
        NewRequest(message, apiVerCode: 3).GetRequestBody();

        Assert.Equal((OpenId, AccessToken, "7", "en", "gb", "GMT+0:00", 3UL),
            (message.Common.OpenId, message.Common.AccessToken, message.Common.AppVerCode, message.Common.Language,
                message.Common.Locale, message.Common.TimeZone, message.Common.ApiVerCode));
        Assert.DoesNotContain("tok-", adapter.LastParam!.ToString());
        var line = Assert.Single(Capture.Lines(), l => l.Contains("接口<color=yellow>请求</color>：EchoRequest id:1001 params:\n"));
        Assert.DoesNotContain(AccessToken, line);

        // An empty token has nothing to mask and must not break the build; without an adapter the common block is cleared.
        var empty = NewRequest(new EchoRequest { Text = "x" });
        empty.Context[HttpContextKey.AccessToken] = "";
        empty.GetRequestBody();
        NetworkUtil.SetProtoAdapter(null);
        message.Text = "no token"; // this request knows no token to mask
        var plain = NewRequest(message);
        plain.Context.Remove(HttpContextKey.AccessToken);
        plain.GetRequestBody();
        Assert.Null(message.Common);
    }

    [Fact]
    public void Build_needs_client_key_and_secret_and_with_an_adapter_the_account_values()
    {
        var noSecret = NewRequest(new EchoRequest());
        noSecret.Context.Remove(HttpContextKey.ClientSecret);
        Assert.Throws<KeyNotFoundException>(() => noSecret.GetRequestBody());

        NetworkUtil.SetProtoAdapter(new GameProtoAdapter());
        var noOpenId = NewRequest(new EchoRequest());
        noOpenId.Context[HttpContextKey.OpenId] = null;
        Assert.Throws<InvalidOperationException>(() => noOpenId.GetRequestBody());
    }

    [Fact]
    public void Successful_reply_is_decoded_once_until_clean()
    {
        var adapter = new CountingAdapter();
        NetworkUtil.SetProtoAdapter(adapter);
        var request = NewRequest(new EchoRequest());
        var reply = Reply(Frame(MessageIds.EchoResponse, new EchoResponse { Text = "hi", Common = new CommonData { ServerTime = 9 } }));

        var result = request.ParseResponseBody<Result<IMessageResponse>>(reply)!;
        Assert.Equal((0, "success", "hi"), (result.code, result.msg, ((EchoResponse)result.data!).Text));
        Assert.Equal(9, adapter.Inner.LastCommonData!.ServerTime);
        var calls = adapter.Calls;
        Assert.Same(result, request.ParseResponseBody<Result<IMessageResponse>>(reply));
        Assert.Same(result, request.ParseResponseBody<Result>(reply));
        Assert.Equal(calls, adapter.Calls);
        request.Clean();
        Assert.NotSame(result, request.ParseResponseBody<Result<IMessageResponse>>(reply));
        Assert.True(adapter.Calls > calls);
        Assert.Null(NewRequest(new EchoRequest()).ParseResponseBody<string>(reply));
    }

    [Fact]
    public void A_reply_with_an_unexpected_id_is_logged_corrected_and_taken()
    {
        var adapter = new CountingAdapter();
        NetworkUtil.SetProtoAdapter(adapter);
        var result = NewRequest(new UserInfoRequest()).ParseResponseBody<Result<IMessageResponse>>(
            Reply(Frame(MessageIds.EchoResponse, new EchoResponse { Text = "odd" })))!;
        Assert.Equal(0, result.code);
        Assert.IsType<EchoResponse>(result.data);
        Assert.Contains("[ZorCommon.Network]标准响应Id应为11003,实际Id为11001", Capture.Lines(EngineLogLevel.Error));
    }

    public static TheoryData<string> Undecodable() => ["no adapter", "unknown id", "bad payload"];

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void A_reply_nothing_decodes_fails_with_code_minus_one_and_one_report(string kind)
    {
        if (kind != "no adapter") NetworkUtil.SetProtoAdapter(new GameProtoAdapter());
        var body = kind switch
        {
            "unknown id" => Frame(4242, new EchoResponse()),
            "bad payload" => [.. Frame(MessageIds.EchoResponse, null), 0xFF, 0xFF, 0xFF],
            _ => Frame(MessageIds.EchoResponse, new EchoResponse { Text = "x" }),
        };
        var request = NewRequest(new EchoRequest());
        request.Context[HttpContextKey.Source] = "shop";
        var result = request.ParseResponseBody<Result<IMessageResponse>>(Reply(body))!;

        Assert.Equal(-1, result.code);
        Assert.Null(result.data);
        var report = Assert.Single(Reports.ServerErrors);
        Assert.Equal((ServerErrorType.ResponseCodeError, "shop", "1001", "response getResponse is null"),
            (report.Type, report.Scene, report.TaskId, report.Content));
        Assert.Contains(Capture.Lines(), l => l.StartsWith("[ZorCommon.Network]ProtoUtil 解析失败, 服务端返回MsgId: "));
    }

    [Fact]
    public void An_eight_byte_reply_hands_an_empty_payload_to_the_adapter()
    {
        var adapter = new CountingAdapter();
        NetworkUtil.SetProtoAdapter(adapter);
        var result = NewRequest(new EchoRequest()).ParseResponseBody<Result<IMessageResponse>>(Reply(Frame(MessageIds.EchoResponse, null)))!;
        Assert.Empty(adapter.LastResponse!.Data!);
        Assert.Equal(0, result.code);
        Assert.Equal(new EchoResponse(), result.data);
    }

    [Fact]
    public void Error_reply_carries_the_error_code_and_is_handed_to_the_adapter()
    {
        var adapter = new GameProtoAdapter();
        NetworkUtil.SetProtoAdapter(adapter);
        var result = NewRequest(new EchoRequest()).ParseResponseBody<Result<IMessageResponse>>(
            Reply(Frame(MessageIds.ErrorResponse, new ErrorResponse { Code = 10402, Msg = "token expired" }), status: 200))!;

        Assert.Equal((10402, "error_code:10402 error_msg:token expired"), (result.code, result.msg));
        Assert.Equal(10402, adapter.LastError!.code);
        var report = Assert.Single(Reports.ServerErrors);
        Assert.Equal((ServerErrorType.ResponseCodeError, "", "1001", "10402", "token expired", ""),
            (report.Type, report.Scene, report.TaskId, report.RemoteCode, report.RemoteMsg, report.Content));
        Assert.Contains(Capture.Lines(), l => l.StartsWith("接口响应(<color=red>失败</color>)：请求:EchoRequest 响应:ErrorResponse "));
    }

    [Fact]
    public void A_reply_that_is_no_http_success_fails_even_when_its_body_decodes()
    {
        NetworkUtil.SetProtoAdapter(new GameProtoAdapter());
        var result = NewRequest(new EchoRequest()).ParseResponseBody<Result<IMessageResponse>>(
            Reply(Frame(MessageIds.EchoResponse, new EchoResponse { Text = "x" }), status: 502))!;
        Assert.Equal(-1, result.code);
        Assert.Null(result.data);
    }

    [Fact]
    public void Short_or_missing_bodies_raise()
    {
        Assert.Throws<InvalidDataException>(() => NewRequest(new EchoRequest()).ParseResponseBody<Result>(Reply([1, 2, 3])));
        Assert.Throws<InvalidDataException>(() => NewRequest(new EchoRequest()).ParseResponseBody<Result>(new HttpResponse { StatusCode = -1 }));
    }

    [Fact]
    public void With_the_check_on_only_a_reply_signed_over_its_exact_body_is_taken()
    {
        Init("http://127.0.0.1:9", checkResponse: true);
        NetworkUtil.SetProtoAdapter(new GameProtoAdapter());
        var body = Frame(MessageIds.EchoResponse, new EchoResponse { Text = "signed" });

        Assert.Equal(0, NewRequest(new EchoRequest()).ParseResponseBody<Result>(Reply(body))!.code);

        var altered = Reply(body);
        altered.RawData![^1] ^= 1;
        var request = NewRequest(new EchoRequest());
        Assert.Null(request.ParseResponseBody<Result>(altered));
        // The refusal shows what came, never the value this client would take in its place.
        var refusal = Assert.Single(Capture.Lines(), l => l.Contains("请求响应校验不通过"));
        Assert.EndsWith("Header ssrfToken：" + altered.Headers!["ssrfToken"][0] + ", Local ssrfToken:" + CredentialMask.Mask + "</color>", refusal);
        Assert.DoesNotContain(Sign("1800000000000", altered.RawData), refusal);

        Assert.Null(NewRequest(new EchoRequest()).ParseResponseBody<Result>(Reply(body, signed: false)));
        Assert.Throws<InvalidDataException>(() =>
            NewRequest(new EchoRequest()).ParseResponseBody<Result>(new HttpResponse { RawData = body, StatusCode = 200, IsSuccess = true }));
        Assert.Empty(Reports.ServerErrors);
    }

    [Fact]
    public void Round_trip_through_the_dispatch_endpoint_with_signed_replies()
    {
        StartBackend(checkResponse: true);
        var adapter = new GameProtoAdapter();
        NetworkUtil.SetProtoAdapter(adapter);
        Time.Advance(TimeSpan.FromSeconds(5));
        AppInfo.CultureName = "ja-JP";

        var reply = Run(NetworkUtil.ProtoRequest<EchoResponse>(new EchoRequest { Text = "ping", Number = 1L << 40 }, apiVerCode: 2));

        Assert.Equal((0, "success"), (reply.code, reply.msg));
        Assert.Equal(("ping", 1L << 40, "jp"), (reply.data!.Text, reply.data.Number, reply.data.Locale));
        Assert.Equal(OpenId, adapter.LastCommonData!.OpenId);
        Assert.Equal(Time.GetUtcNow().ToUnixTimeMilliseconds(), TimeSync.GetFixTimestamp());
        var sent = Assert.Single(Backend.Controls.RequestsTo("/pb/dispatch"));
        Assert.Equal(("PUT", "1001", "2"), (sent.Method, sent.Header("ZorType"), sent.Header("ZorVersion")));

        var refused = Run(NetworkUtil.ProtoRequest<EchoResponse>(new EchoRequest { FailCode = 10402 }));
        Assert.Equal(10402, refused.code);
        Assert.Null(refused.data);
        AssertNoSecretsLogged();
    }

    [Fact]
    public void The_backend_rejects_a_wrong_signature_and_a_malformed_frame()
    {
        StartBackend();
        NetworkUtil.SetProtoAdapter(new GameProtoAdapter());

        var corrupt = new CorruptFrameRequest(new EchoRequest { Text = "x" }) { Url = Backend.BaseUrl + "/pb/dispatch" };
        var malformed = Run(NetworkUtil.Client.Send<Result<IMessageResponse>>(corrupt))!;
        Assert.Equal((400, "error_code:400 error_msg:malformed frame"), (malformed.code, malformed.msg));

        NetworkUtil.SetClientSecret("not-the-demo-secret");
        var unsigned = Run(NetworkUtil.ProtoRequest<EchoResponse>(new EchoRequest { Text = "x" }));
        Assert.Equal((401, "error_code:401 error_msg:bad signature"), (unsigned.code, unsigned.msg));
        AssertNoSecretsLogged("not-the-demo-secret");
    }

    [Fact]
    public void Without_an_adapter_a_good_reply_still_fails_towards_the_caller()
    {
        StartBackend();
        var reply = Run(NetworkUtil.ProtoRequest<EchoResponse>(new EchoRequest { Text = "x" }));
        Assert.Equal(-1, reply.code);
        Assert.Null(reply.data);
    }

    /// <summary>A dispatch request whose frame announces one byte more than it carries.</summary>
    private sealed class CorruptFrameRequest(IMessageRequest message) : ProtoRequest(message, 0)
    {
        public override byte[] GetRequestBody()
        {
            var body = base.GetRequestBody();
            body[4]++;
            return body;
        }
    }
}
