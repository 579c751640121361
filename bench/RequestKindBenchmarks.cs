using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using GameEngine;
using GameProtocol;
using Google.Protobuf;
using ZorCommon.Network;

namespace Benchmarks;

/// <summary>
/// The request kinds' own work, without transport: building the body and reading a canned reply as the
/// backend sends it. Baseline: a plain JSON request (body build and envelope parse) of the same payload.
/// Encrypted JSON: common parameters, AES of "data", the envelope's "data" decrypted and read.
/// Protocol Buffers: common parameters, frame, HMAC signature, the reply's signature checked, frame parsed.
/// Multipart form: the form body built from four text fields and a 1 KiB file part.
/// </summary>
[MemoryDiagnoser]
public class RequestKindBenchmarks
{
    private const string Url = "http://127.0.0.1:9/api/echo";

    private HttpResponse _plainReply = null!;
    private string _encryptedReplyData = "";
    private HttpResponse _protoReply = null!;
    private readonly byte[] _file = Enumerable.Range(0, 1024).Select(i => (byte)i).ToArray();

    [GlobalSetup]
    public void Setup()
    {
        MainLoop.Start();
        NetworkUtil.Init(new HttpConfig { BaseUrl = "http://127.0.0.1:9", EnableLog = false, CheckResponse = true });
        var settings = ProtocolSettings.Current;
        NetworkUtil.SetClientKey(settings.DemoClientKey);
        NetworkUtil.SetClientSecret(settings.DemoClientSecret);
        NetworkUtil.SetOpenId("bench-player");
        NetworkUtil.SetAccessToken("bench-token");
        NetworkUtil.SetAppVerCode("1");
        NetworkUtil.SetLanguage("en");
        NetworkUtil.SetProtoAdapter(new GameProtoAdapter());
        TimeSync.FixTime(1_800_000_000_000);

        var echo = "{\"method\":\"POST\",\"params\":{\"name\":\"glimmer\",\"count\":3,\"tags\":[\"forge\",\"gem\"]}}";
        _plainReply = Reply("{\"code\":0,\"msg\":\"ok\",\"timestamp\":1800000000000,\"data\":" + echo + "}");

        var key = EncryptUtils.CalculateMD5(settings.DemoClientSecret + settings.KeySeparator + "bench-token").Substring(8, 16);
        _encryptedReplyData = EncryptUtils.AesEncrypt(echo, key);

        var frame = Frame(MessageIds.EchoResponse, new EchoResponse
        {
            Common = new CommonData { ServerTime = 1_800_000_000_000, OpenId = "bench-player" },
            Text = "glimmer", Number = 3, Locale = "en-US", TimeZone = "+00:00",
        });
        var timestamp = "1800000000000";
        _protoReply = new HttpResponse
        {
            RawData = frame, StatusCode = 200, IsSuccess = true,
            Headers = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase)
            {
                ["timestamp"] = [timestamp],
                ["ssrfToken"] = [Sign(settings.DemoClientKey!, settings.DemoClientSecret!, timestamp, frame)],
            },
        };
        if (PlainJson() is not { code: 0 } || EncryptedJson() is not { code: 0, data.@params.count: 3 } || ProtoDispatch() is not { code: 0 })
            throw new InvalidOperationException("A canned reply did not parse.");
    }

    [Benchmark(Baseline = true)]
    public Result<EchoReply>? PlainJson()
    {
        var request = Merged(new NormalJsonRequest { Url = Url, Method = HttpMethods.Post, Params = Body() });
        request.GetRequestBody();
        return request.ParseResponseBody<Result<EchoReply>>(_plainReply);
    }

    [Benchmark]
    public Result<EchoReply>? EncryptedJson()
    {
        var request = Merged(new EncryptedRequest(null, Body()) { Url = Url, Method = HttpMethods.Post });
        request.GetRequestBody();
        return request.ParseResponseBody<Result<EchoReply>>(EncryptedReply());
    }

    [Benchmark]
    public Result<IMessageResponse>? ProtoDispatch()
    {
        var request = Merged(new ProtoRequest(new EchoRequest { Text = "glimmer", Number = 3 }, 1) { Url = Url });
        request.GetRequestBody();
        return request.ParseResponseBody<Result<IMessageResponse>>(_protoReply);
    }

    [Benchmark]
    public byte[] FormBuild()
    {
        var request = Merged(new NormalFormRequest { Url = Url, Method = HttpMethods.Post });
        request.Params["name"] = "glimmer";
        request.Params["count"] = 3;
        request.Params["ratio"] = 0.75;
        request.Params["tag"] = "forge";
        request.Params["file"] = _file;
        return request.GetRequestBody();
    }

    // The reply body is made per call: the encrypted request caches by request, the reply text is fresh.
    private HttpResponse EncryptedReply() =>
        Reply("{\"code\":0,\"msg\":\"success\",\"timestamp\":1800000000000,\"data\":\"" + _encryptedReplyData + "\"}");

    private static T Merged<T>(T request) where T : HttpRequest
    {
        foreach (var (k, v) in NetworkUtil.GetAllContext()) request.Context.TryAdd(k, v);
        return request;
    }

    private static Dictionary<string, object?> Body() => new(StringComparer.Ordinal)
    {
        ["name"] = "glimmer",
        ["count"] = 3,
        ["tags"] = new List<string> { "forge", "gem" },
    };

    private static HttpResponse Reply(string text) => new()
    {
        RawData = Encoding.UTF8.GetBytes(text), StatusCode = 200, IsSuccess = true,
        Headers = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase),
    };

    private static byte[] Frame(int id, IMessage message)
    {
        var payload = message.ToByteArray();
        var frame = new byte[8 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, id);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), payload.Length);
        payload.CopyTo(frame, 8);
        return frame;
    }

    private static string Sign(string clientKey, string secret, string timestamp, byte[] body)
    {
        var secretBytes = Encoding.UTF8.GetBytes(secret);
        var data = Encoding.UTF8.GetBytes(clientKey).Concat(secretBytes).Concat(Encoding.UTF8.GetBytes(timestamp)).Concat(body).ToArray();
        return Convert.ToBase64String(HMACSHA256.HashData(secretBytes, data));
    }
}
