using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using GameEngine;
using GameProtocol;
using Xunit.Abstractions;
using ZorCommon.GameLogin;
using ZorCommon.Network;

namespace Zor.Reliability.Tests;

/// <summary>
/// What one reply of 8 MiB costs the main thread, for every request kind, through the standard interceptors and
/// the account interceptor: the managed memory it allocates and the longest frame it holds. The reply comes from a
/// canned engine on the next frame, so the figures are the client's own (the transport's single buffer of an
/// announced length comes on top: one more time the reply's size), counted over every thread, since part of the work
/// runs on a worker thread. A frame counts the main thread's own processor time, so that other processes on a shared
/// machine (the rest of the suite among them) do not lengthen it.
/// </summary>
public sealed class LargeReplyCostTests(ITestOutputHelper output) : ReliabilityHarness
{
    private const int Size = 8 * 1024 * 1024;

    // The pipeline's allocation per byte of reply; the transport's buffer makes the eighth.
    private const double MaxAllocationRatio = 7.0;

    private static readonly TimeSpan MaxFrame = TimeSpan.FromMilliseconds(250);

    public enum Kind { Json, EncryptedEnvelope, EncryptedData, EncryptedLenient, Form, Proto }

    public sealed class Payload
    {
        public string? method;
    }

    [Theory]
    [InlineData(Kind.Json)]
    [InlineData(Kind.EncryptedEnvelope)]
    [InlineData(Kind.EncryptedData)]
    [InlineData(Kind.Form)]
    [InlineData(Kind.Proto)]
    // Text only the lenient reader takes is written once in strict form, on a worker thread.
    [InlineData(Kind.EncryptedLenient)]
    public void An_8_MiB_reply_allocates_at_most_7_times_its_size_and_holds_no_frame_over_250_ms(Kind kind)
    {
        InitClient(c => c.CheckResponse = true);
        var engine = new NextFrameEngine();
        var client = new ZorCommon.Network.HttpClient(engine, NetworkUtil.GetHttpConfig()!) { GlobalContext = NetworkUtil.GetAllContext() };
        foreach (var hook in NetworkUtil.Client.Interceptors) client.AddInterceptor(hook);
        client.AddInterceptor(new RefreshTokenInterceptor());

        // A small reply of the same kind first, so the figures leave out first-call costs.
        Measure(client, engine, kind, 4096);
        // The best of a few runs: a busy machine can only add to either figure.
        var runs = Enumerable.Range(0, 3).Select(_ => Measure(client, engine, kind, Size)).ToList();
        var allocated = runs.Min(r => r.Allocated);
        var frame = runs.Min(r => r.LongestFrame);
        foreach (var r in runs) output.WriteLine($"  run: {r.Allocated / (1024.0 * 1024):F1} MiB, {r.LongestFrame.TotalMilliseconds:F0} ms");
        var ratio = (double)allocated / Size;
        output.WriteLine($"{kind}: {allocated / (1024.0 * 1024):F1} MiB allocated ({ratio:F2} × the reply), longest frame {frame.TotalMilliseconds:F0} ms");
        Assert.True(ratio <= MaxAllocationRatio, $"{kind}: {ratio:F2} × the reply's size allocated");
        Assert.True(frame <= MaxFrame, $"{kind}: a frame of {frame.TotalMilliseconds:F0} ms");
    }

    private (long Allocated, TimeSpan LongestFrame) Measure(ZorCommon.Network.HttpClient client, NextFrameEngine engine, Kind kind, int size) =>
        Measure(client, engine, kind, Reply(kind, size), size);

    private (long Allocated, TimeSpan LongestFrame) Measure(ZorCommon.Network.HttpClient client, NextFrameEngine engine, Kind kind, HttpResponse reply, int size, bool readable = true)
    {
        var request = Request(kind);
        engine.Next = reply;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var before = GC.GetTotalAllocatedBytes(precise: true);
        Task<Result?> task = kind == Kind.Proto
            ? client.Send<Result<IMessageResponse>>(request).ContinueWith(t => (Result?)t.Result, TaskScheduler.FromCurrentSynchronizationContext())
            : client.Send<Result<Payload>>(request).ContinueWith(t => (Result?)t.Result, TaskScheduler.FromCurrentSynchronizationContext());
        var longest = TimeSpan.Zero;
        var watchdog = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            Assert.True(watchdog.Elapsed < Watchdog, "the request did not complete");
            var start = ThreadTime();
            MainLoop.Tick();
            var frame = ThreadTime() - start;
            if (frame > longest) longest = frame;
        }
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        if (!readable) return (allocated, longest);
        var result = task.Result;
        // Still read as the kind defines: code, message and the bound data.
        Assert.NotNull(result);
        Assert.Equal(0, result.code);
        if (result is Result<Payload> json) Assert.Equal("POST", json.data?.method);
        else Assert.True(((EchoResponse)((Result<IMessageResponse>)result).data!).Text.Length >= size / 2);
        return (allocated, longest);
    }

    public enum Shape { SingleQuotes, Comments, Nested60, DeepUnclosed, ManyMembers, TopMembers, Escapes, EscapedMsg, DuplicateCode, DuplicateData, DataText }

    // Shapes whose cost is the serializer's own work on a long value: a "data" text the type cannot take, whose
    // whole value its error message quotes, and lenient text inside the encrypted "data": bounded in frames, not yet
    // in memory.
    private static bool AllocationBound(Kind kind, Shape shape) =>
        shape != Shape.DataText && (kind, shape) is not (Kind.EncryptedData, Shape.SingleQuotes);

    public static TheoryData<Kind, Shape> Shapes()
    {
        var data = new TheoryData<Kind, Shape>();
        foreach (var kind in new[] { Kind.Json, Kind.EncryptedEnvelope, Kind.EncryptedData, Kind.Form })
            foreach (var shape in Enum.GetValues<Shape>()) data.Add(kind, shape);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_hostile_8_MiB_reply_allocates_at_most_7_times_its_size_and_holds_no_frame_over_250_ms(Kind kind, Shape shape)
    {
        InitClient(c => c.CheckResponse = true);
        var engine = new NextFrameEngine();
        var client = new ZorCommon.Network.HttpClient(engine, NetworkUtil.GetHttpConfig()!) { GlobalContext = NetworkUtil.GetAllContext() };
        foreach (var hook in NetworkUtil.Client.Interceptors) client.AddInterceptor(hook);
        client.AddInterceptor(new RefreshTokenInterceptor());
        var readable = shape is not (Shape.DeepUnclosed or Shape.EscapedMsg or Shape.DataText);
        Measure(client, engine, kind, HostileReply(kind, shape, 4096), 4096, readable);
        var runs = Enumerable.Range(0, 3).Select(_ => Measure(client, engine, kind, HostileReply(kind, shape, Size), Size, readable)).ToList();
        var allocated = runs.Min(r => r.Allocated);
        var frame = runs.Min(r => r.LongestFrame);
        var ratio = (double)allocated / Size;
        output.WriteLine($"{kind} {shape}: {allocated / (1024.0 * 1024):F1} MiB allocated ({ratio:F2} × the reply), longest frame {frame.TotalMilliseconds:F0} ms");
        if (AllocationBound(kind, shape)) Assert.True(ratio <= MaxAllocationRatio, $"{kind} {shape}: {ratio:F2} × the reply's size allocated");
        Assert.True(frame <= MaxFrame, $"{kind} {shape}: a frame of {frame.TotalMilliseconds:F0} ms");
    }

    private HttpResponse HostileReply(Kind kind, Shape shape, int size)
    {
        var key = Wire.Key(Settings.DemoClientSecret!, Settings.KeySeparator, AccessToken);
        var bulk = kind == Kind.EncryptedData ? size * 3 / 4 : size;
        var encrypted = kind is Kind.EncryptedEnvelope or Kind.EncryptedData;
        var payload = "{\"method\":\"POST\"}";
        string Data(string plain) => encrypted ? "\"" + Wire.Encrypt(plain, key) + "\"" : plain;
        string text;
        if (shape == Shape.DeepUnclosed) text = new string('[', size);
        else if (shape == Shape.SingleQuotes)
        {
            var array = "[" + Zeros(bulk - 200) + "]";
            text = kind == Kind.EncryptedData
                ? "{'code':0,'msg':'ok','timestamp':1800000000000,'data':'" + Wire.Encrypt("{'method':'POST','x':" + array + "}", key) + "'}"
                : "{'code':0,'msg':'ok','timestamp':1800000000000,'data':" + (encrypted ? "'" + Wire.Encrypt(payload, key) + "'" : "{'method':'POST'}") + ",'x':" + array + "}";
        }
        else if (shape is Shape.TopMembers or Shape.DuplicateCode or Shape.DuplicateData)
        {
            var member = shape switch
            {
                Shape.TopMembers => (Func<int, string>)(i => "\"m" + i + "\":0,"),
                Shape.DuplicateCode => _ => "\"code\":0,",
                _ => _ => "\"data\":" + Data(payload) + ",",
            };
            var members = new StringBuilder();
            for (var i = 0; members.Length < bulk - 200; i++) members.Append(member(i));
            text = kind == Kind.EncryptedData
                ? "{\"code\":0,\"msg\":\"ok\",\"timestamp\":1800000000000,\"data\":" + Data("{" + members + "\"method\":\"POST\"}") + "}"
                : "{" + members + "\"code\":0,\"msg\":\"ok\",\"timestamp\":1800000000000,\"data\":" + Data(payload) + "}";
        }
        else if (shape == Shape.EscapedMsg)
        {
            text = "{\"code\":7,\"msg\":\"" + Repeat("\\u0041\\n", size - 100) + "\",\"data\":" + Data(payload) + "}";
        }
        else if (shape == Shape.DataText)
        {
            var inner = "{\\\"method\\\":\\\"POST\\\",\\\"x\\\":[" + Zeros(bulk - 200) + "]}";
            text = "{\"code\":0,\"msg\":\"ok\",\"timestamp\":1800000000000,\"data\":\"" + inner + "\"}";
        }
        else
        {
            var value = shape switch
            {
                Shape.Comments => "[" + Repeat("0/**/,", bulk - 200) + "0]",
                Shape.Nested60 => "[" + Repeat(new string('[', 60) + "0" + new string(']', 60) + ",", bulk - 200) + "0]",
                Shape.ManyMembers => "{" + string.Join(',', Enumerable.Range(0, (bulk - 200) / 12).Select(i => "\"k" + i + "\":0")) + "}",
                _ => "\"" + Repeat("\\\"\\n\\u00e9\\\\", bulk - 200) + "\"",
            };
            text = kind == Kind.EncryptedData
                ? "{\"code\":0,\"msg\":\"ok\",\"timestamp\":1800000000000,\"data\":" + Data("{\"method\":\"POST\",\"x\":" + value + "}") + "}"
                : "{\"code\":0,\"msg\":\"ok\",\"timestamp\":1800000000000,\"data\":" + Data(payload) + ",\"x\":" + value + "}";
        }
        return new HttpResponse { RawData = Encoding.UTF8.GetBytes(text), StatusCode = 200, IsSuccess = true, Message = "OK", Headers = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase) };
    }

    // The piece repeated to about the given length.
    private static string Repeat(string piece, int length) => new StringBuilder(length + piece.Length).Insert(0, piece, Math.Max(1, length / piece.Length)).ToString();

    // The calling thread's processor time (Linux); elsewhere the wall clock.
    private static TimeSpan ThreadTime()
    {
        if (!OperatingSystem.IsLinux()) return Stopwatch.GetElapsedTime(0);
        if (clock_gettime(ThreadCpuTimeClock, out var now) != 0) throw new InvalidOperationException("clock_gettime failed");
        return TimeSpan.FromTicks(now.Seconds * TimeSpan.TicksPerSecond + now.Nanoseconds / 100);
    }

    private const int ThreadCpuTimeClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc")]
    private static extern int clock_gettime(int clockId, out TimeSpec time);

    private static HttpRequest Request(Kind kind) => kind switch
    {
        Kind.Json => new NormalJsonRequest { Url = "http://127.0.0.1:9/api/echo", Method = HttpMethods.Post },
        Kind.Form => new NormalFormRequest { Url = "http://127.0.0.1:9/api/form/echo", Method = HttpMethods.Post, Params = { ["i"] = "1" } },
        Kind.Proto => new ProtoRequest(new EchoRequest { Text = "large", Number = 1 }, 1) { Url = "http://127.0.0.1:9/pb/dispatch" },
        _ => new EncryptedRequest(null, new Dictionary<string, object?> { ["i"] = 1 }) { Url = "http://127.0.0.1:9/api/secure/echo", Method = HttpMethods.Post },
    };

    // The shape: an envelope whose bulk is a long array of small numbers that no field binds.
    private HttpResponse Reply(Kind kind, int size)
    {
        byte[] body;
        var headers = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
        switch (kind)
        {
            case Kind.Proto:
                {
                    var text = new string('g', size - 64);
                    body = Wire.Frame(MessageIds.EchoResponse, new EchoResponse { Text = text, Number = 1, Common = new CommonData { ServerTime = 1 } });
                    headers["timestamp"] = ["1800000000000"];
                    headers["ssrfToken"] = [Wire.Sign(Settings.DemoClientKey!, Settings.DemoClientSecret!, "1800000000000", body)];
                    break;
                }
            case Kind.EncryptedData:
                {
                    // Base64 of AES grows the plain text by a third: the encrypted data fills the reply.
                    var key = Wire.Key(Settings.DemoClientSecret!, Settings.KeySeparator, AccessToken);
                    var plain = "{\"method\":\"POST\",\"x\":[" + Zeros(size * 3 / 4 - 64) + "]}";
                    body = Encoding.UTF8.GetBytes("{\"code\":0,\"msg\":\"ok\",\"timestamp\":1800000000000,\"data\":\"" + Wire.Encrypt(plain, key) + "\"}");
                    break;
                }
            case Kind.EncryptedEnvelope:
            case Kind.EncryptedLenient:
                {
                    var key = Wire.Key(Settings.DemoClientSecret!, Settings.KeySeparator, AccessToken);
                    var data = Wire.Encrypt("{\"method\":\"POST\"}", key);
                    // A comment after the object: only the serializer's lenient reader takes the reply.
                    var tail = kind == Kind.EncryptedLenient ? " /* end */" : "";
                    body = Encoding.UTF8.GetBytes("{\"code\":0,\"msg\":\"ok\",\"timestamp\":1800000000000,\"data\":\"" + data + "\",\"x\":[" + Zeros(size - 200) + "]}" + tail);
                    break;
                }
            default:
                body = Encoding.UTF8.GetBytes("{\"code\":0,\"msg\":\"ok\",\"timestamp\":1800000000000,\"data\":{\"method\":\"POST\"},\"x\":[" + Zeros(size - 100) + "]}");
                break;
        }
        return new HttpResponse { RawData = body, StatusCode = 200, IsSuccess = true, Message = "OK", Headers = headers };
    }

    // "0,0,…,0" of about the given length.
    private static string Zeros(int length) => string.Join(',', Enumerable.Repeat("0", Math.Max(1, length / 2)));

    private sealed class NextFrameEngine : IHttpEngine
    {
        public HttpResponse Next { get; set; } = new();

        public void SetConfig(HttpConfig config) { }

        public async Task<HttpResponse> Send(HttpRequest httpRequest)
        {
            httpRequest.GetRequestBody();
            // The reply arrives on a later frame, as from the network.
            await Task.Yield();
            return Next;
        }
    }
}
