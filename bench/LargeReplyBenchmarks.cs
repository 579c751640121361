/*
 * Sends one request per invocation through the client pipeline and returns the parsed result.
 * Setup fills the global network settings, has Canned build the reply for the current kind, and
 * puts the interceptors on a client over FixedEngine; Send picks the request type that suits the
 * kind and runs the main loop until the task ends. Canned derives its key and signature from the
 * same secret, client key and token that Setup gives NetworkUtil, so both sides must change
 * together.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using GameEngine;
using GameProtocol;
using Google.Protobuf;
using ZorCommon.Network;

namespace Benchmarks;

/// <summary>
/// One reply of 8 MiB of each request kind through the pipeline (the standard interceptors and the account
/// interceptor, logging off) over an engine that hands back a canned reply, so the figures are the client's own
/// work on the main thread. The bulk is what the pipeline reads but no field binds: a long array of zeros beside
/// the envelope, or inside the encrypted "data"; a long text in the dispatch reply.
/// </summary>
[MemoryDiagnoser]
public class LargeReplyBenchmarks
{
    /// <summary>
    /// A target rather than an exact length: the branches of Canned subtract a margin for the text
    /// around the bulk.
    /// </summary>
    private const int Size = 8 * 1024 * 1024;
    /// <summary>
    /// Goes both to NetworkUtil and into the key in Canned; the encrypted replies depend on the two
    /// being equal.
    /// </summary>
    private const string Token = "bench-token";

    public enum Kind { Json, EncryptedEnvelope, EncryptedData, Form, Proto, EncryptedSingleQuotes, EncryptedNested60, EncryptedRepeatedCode, EncryptedRepeatedData }

    public sealed class Payload
    {
        public string? method;
    }

    [Params(Kind.Json, Kind.EncryptedEnvelope, Kind.EncryptedData, Kind.Form, Kind.Proto,
        Kind.EncryptedSingleQuotes, Kind.EncryptedNested60, Kind.EncryptedRepeatedCode, Kind.EncryptedRepeatedData)]
    public Kind Reply { get; set; }

    private ZorCommon.Network.HttpClient _client = null!;
    private HttpResponse _reply = null!;

    [GlobalSetup]
    public void Setup()
    {
        MainLoop.Start();
        NetworkUtil.Init(new HttpConfig { BaseUrl = "http://127.0.0.1:9", EnableLog = false, CheckResponse = true });
        var settings = ProtocolSettings.Current;
        NetworkUtil.SetClientKey(settings.DemoClientKey);
        NetworkUtil.SetClientSecret(settings.DemoClientSecret);
        NetworkUtil.SetOpenId("bench-player");
        NetworkUtil.SetAccessToken(Token);
        NetworkUtil.SetAppVerCode("1");
        NetworkUtil.SetLanguage("en");
        NetworkUtil.SetProtoAdapter(new GameProtoAdapter());
        // The same instant as the timestamps in the canned replies, so clock and reply agree
        // whatever the machine's time is.
        TimeSync.FixTime(1_800_000_000_000);
        _reply = Canned(Reply, settings);
        var engine = new FixedEngine(_reply);
        _client = new ZorCommon.Network.HttpClient(engine, NetworkUtil.GetHttpConfig()!) { GlobalContext = NetworkUtil.GetAllContext() };
        foreach (var hook in NetworkUtil.Client.Interceptors) _client.AddInterceptor(hook);
        _client.AddInterceptor(new ZorCommon.GameLogin.RefreshTokenInterceptor());
        // A trial run before measuring; the pattern rejects null as well as a code other than 0.
        if (Send() is not { code: 0 }) throw new InvalidOperationException("The canned reply did not parse.");
    }

    [Benchmark]
    public Result? Send()
    {
        // Every kind except Proto, Json and Form falls to the last arm and is sent encrypted, so a
        // new kind that is not encrypted needs an arm of its own.
        var task = Reply == Kind.Proto
            ? Wrap(_client.Send<Result<IMessageResponse>>(new ProtoRequest(new EchoRequest { Text = "large", Number = 1 }, 1) { Url = "http://127.0.0.1:9/pb/dispatch" }))
            : Wrap(_client.Send<Result<Payload>>(Reply switch
            {
                Kind.Json => new NormalJsonRequest { Url = "http://127.0.0.1:9/api/echo", Method = HttpMethods.Post },
                Kind.Form => new NormalFormRequest { Url = "http://127.0.0.1:9/api/form/echo", Method = HttpMethods.Post, Params = { ["i"] = "1" } },
                _ => new EncryptedRequest(null, new Dictionary<string, object?> { ["i"] = 1 }) { Url = "http://127.0.0.1:9/api/secure/echo", Method = HttpMethods.Post },
            }));
        return MainLoop.RunUntil(task, TimeSpan.FromMinutes(1));
    }

    /// <summary>
    /// Task&lt;T&gt; is not covariant, so the two result types cannot share one variable directly;
    /// awaiting and returning converts each to the base Result.
    /// </summary>
    private static async Task<Result?> Wrap<T>(Task<T?> task) where T : Result => await task;

    private static HttpResponse Canned(Kind kind, ProtocolSettings settings)
    {
        var headers = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
        // Takes characters 8 to 23 of the digest text, 16 in all. The client must arrive at the
        // same key from its own secret and token to read the encrypted data.
        var key = EncryptUtils.CalculateMD5(settings.DemoClientSecret + settings.KeySeparator + Token).Substring(8, 16);
        byte[] body;
        switch (kind)
        {
            case Kind.Proto:
                // The letter takes one byte in UTF-8, so the text fills Size - 64 bytes and the
                // other fields fit in roughly the rest.
                var message = new EchoResponse { Text = new string('g', Size - 64), Number = 1, Common = new CommonData { ServerTime = 1 } }.ToByteArray();
                // The frame is a four-byte message id, a four-byte length and then the message
                // from offset 8, both numbers little-endian. The length counts the message without
                // these eight bytes.
                body = new byte[8 + message.Length];
                BinaryPrimitives.WriteInt32LittleEndian(body, MessageIds.EchoResponse);
                BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(4), message.Length);
                message.CopyTo(body, 8);
                headers["timestamp"] = ["1800000000000"];
                var secret = Encoding.UTF8.GetBytes(settings.DemoClientSecret!);
                // The signature covers client key, secret, timestamp and the whole frame, in this
                // order, so the body must be complete by now and the timestamp must equal the
                // header's. The secret is also the HMAC key.
                var signed = Encoding.UTF8.GetBytes(settings.DemoClientKey!).Concat(secret).Concat("1800000000000"u8.ToArray()).Concat(body).ToArray();
                headers["ssrfToken"] = [Convert.ToBase64String(HMACSHA256.HashData(secret, signed))];
                break;
            case Kind.EncryptedData:
                // Three quarters of Size allows for ciphertext that grows by a third when written
                // as text, as Base64 does: 6 MiB becomes about 8 MiB.
                var plain = "{\"method\":\"POST\",\"x\":[" + Zeros(Size * 3 / 4 - 64) + "]}";
                body = Encoding.UTF8.GetBytes("{\"code\":0,\"msg\":\"ok\",\"timestamp\":1800000000000,\"data\":\"" + EncryptUtils.AesEncrypt(plain, key) + "\"}");
                break;
            // Hostile shapes of the same size: lenient text, nesting past what a fixed depth would read in place, a
            // name repeated all over the envelope.
            case Kind.EncryptedSingleQuotes:
                body = Encoding.UTF8.GetBytes("{'code':0,'msg':'ok','timestamp':1800000000000,'data':'" + EncryptUtils.AesEncrypt("{\"method\":\"POST\"}", key) + "','x':[" + Zeros(Size - 200) + "]}");
                break;
            case Kind.EncryptedNested60:
                // A piece is 60 + 1 + 60 + 1 = 122 characters, which gives 68,757 copies. Each
                // ends in a comma, so the final 0 is needed to keep the array well formed.
                body = Encoding.UTF8.GetBytes("{\"code\":0,\"msg\":\"ok\",\"timestamp\":1800000000000,\"data\":\"" + EncryptUtils.AesEncrypt("{\"method\":\"POST\"}", key) + "\",\"x\":["
                    + Repeat(new string('[', 60) + "0" + new string(']', 60) + ",", Size - 200) + "0]}");
                break;
            case Kind.EncryptedRepeatedCode:
            case Kind.EncryptedRepeatedData:
                // "code":0, has 9 characters and so appears 932,045 times. The complete envelope
                // follows the repeats with an equal code and the same plain data, so the result
                // does not depend on which duplicate a reader keeps.
                var member = kind == Kind.EncryptedRepeatedCode ? "\"code\":0," : "\"data\":\"" + EncryptUtils.AesEncrypt("{\"method\":\"POST\"}", key) + "\",";
                body = Encoding.UTF8.GetBytes("{" + Repeat(member, Size - 200) + "\"code\":0,\"msg\":\"ok\",\"timestamp\":1800000000000,\"data\":\"" + EncryptUtils.AesEncrypt("{\"method\":\"POST\"}", key) + "\"}");
                break;
            case Kind.EncryptedEnvelope:
                body = Encoding.UTF8.GetBytes("{\"code\":0,\"msg\":\"ok\",\"timestamp\":1800000000000,\"data\":\"" + EncryptUtils.AesEncrypt("{\"method\":\"POST\"}", key) + "\",\"x\":[" + Zeros(Size - 200) + "]}");
                break;
            // Serves Json and Form, whose data is a plain object instead of encrypted text.
            default:
                body = Encoding.UTF8.GetBytes("{\"code\":0,\"msg\":\"ok\",\"timestamp\":1800000000000,\"data\":{\"method\":\"POST\"},\"x\":[" + Zeros(Size - 100) + "]}");
                break;
        }
        return new HttpResponse { RawData = body, StatusCode = 200, IsSuccess = true, Message = "OK", Headers = headers };
    }

    /// <summary>
    /// Half the length in zeros, the other half in commas, less the one that would trail: 10 gives
    /// "0,0,0,0,0", 9 characters. At least one zero is written.
    /// </summary>
    private static string Zeros(int length) => string.Join(',', Enumerable.Repeat("0", Math.Max(1, length / 2)));

    /// <summary>
    /// Whole copies only, so the result stays valid JSON but may fall short of the length: a piece
    /// of 4 for a length of 10 gives 8 characters. A piece longer than the length is still written
    /// once.
    /// </summary>
    private static string Repeat(string piece, int length) => new StringBuilder(length + piece.Length).Insert(0, piece, Math.Max(1, length / piece.Length)).ToString();

    /// <summary>
    /// Hands the same response object to each send, so a pipeline step that altered it would change
    /// what later invocations measure.
    /// </summary>
    private sealed class FixedEngine(HttpResponse reply) : IHttpEngine
    {
        public void SetConfig(HttpConfig config) { }

        public async Task<HttpResponse> Send(HttpRequest httpRequest)
        {
            // The body is built and discarded, which keeps the cost of writing the request in the
            // figures although nothing is sent.
            httpRequest.GetRequestBody();
            // Makes the send finish asynchronously, so the pipeline resumes through the main loop
            // instead of running straight on.
            await Task.Yield();
            return reply;
        }
    }
}
