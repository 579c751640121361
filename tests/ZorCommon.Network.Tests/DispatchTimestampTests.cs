/*
 * Sends frames to the sample backend over plain HTTP, so that headers can be missing, malformed or
 * repeated in ways the client would not produce, and compares the message id, code and message of
 * the reply. SendSigned builds an echo frame with Frame, signs it with Sign and passes it to Send,
 * which decodes the answer. Time is the clock behind both NowMs and the server's window, so tests
 * move it and do not wait. The constructor starts the backend first, because Send takes its
 * address from there.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using GameProtocol;
using Google.Protobuf;

namespace ZorCommon.Network.Tests;

/// <summary>
/// "/pb/dispatch" takes a frame only with a signed "timestamp" header within ±10 minutes of the server's clock
/// (the client signs its server-corrected clock), and each signed frame only once; a missing, unreadable or stale
/// timestamp and a repeated frame are refused with 40003, so a captured frame cannot be replayed.
/// </summary>
public sealed class DispatchTimestampTests : ProtocolTestBase
{
    /// <summary>
    /// Must equal the backend's default window, because the edge test goes exactly to this span and
    /// one millisecond past it.
    /// </summary>
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(10);

    private readonly System.Net.Http.HttpClient _http = new();

    public DispatchTimestampTests()
    {
        StartBackend();
        NetworkUtil.SetProtoAdapter(new GameProtoAdapter());
    }

    public override void Dispose()
    {
        _http.Dispose();
        base.Dispose();
    }

    private long NowMs => Time.GetUtcNow().ToUnixTimeMilliseconds();

    private string Sign(string timestamp, byte[] body)
    {
        var secret = Encoding.UTF8.GetBytes(Settings.DemoClientSecret!);
        // The signed bytes are client key, secret, timestamp and body, joined with no separator,
        // and the secret is also the HMAC key. The order has to match the server's, or a frame
        // would be refused for its signature and not for the timestamp under test.
        var data = Encoding.UTF8.GetBytes(Settings.DemoClientKey!).Concat(secret).Concat(Encoding.UTF8.GetBytes(timestamp)).Concat(body).ToArray();
        return Convert.ToBase64String(HMACSHA256.HashData(secret, data));
    }

    private static byte[] Frame(IMessage message)
    {
        var payload = message.ToByteArray();
        // An 8-byte header comes before the payload: the message id, then the payload length, both
        // 32-bit little-endian. A payload of 3 bytes gives a frame of 11.
        var frame = new byte[8 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, MessageIds.EchoRequest);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), payload.Length);
        payload.CopyTo(frame, 8);
        return frame;
    }

    /// <summary>Sends a frame with the given headers; the reply's message id and, for an error frame, its code and message.</summary>
    private (int Id, int Code, string Msg) Send(byte[] body, IEnumerable<(string Name, string Value)> headers, string? baseUrl = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, (baseUrl ?? Backend.BaseUrl) + "/pb/dispatch") { Content = new ByteArrayContent(body) };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/x-protobuf");
        // Added without validation, so that empty and malformed values reach the server as
        // written.
        foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
        using var reply = Run(_http.SendAsync(request));
        var bytes = Run(reply.Content.ReadAsByteArrayAsync());
        var id = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        // A reply that is no error counts as taken by its id alone; its payload is not read, and 0
        // and "" fill the tuple so that it can be compared with Taken.
        if (id != MessageIds.ErrorResponse) return (id, 0, "");
        var error = ErrorResponse.Parser.ParseFrom(bytes.AsSpan(8));
        return (id, error.Code, error.Msg);
    }

    private (int Id, int Code, string Msg) SendSigned(string? timestamp, string text = "t", string? baseUrl = null)
    {
        var body = Frame(new EchoRequest { Text = text });
        var headers = new List<(string, string)> { ("clientKey", Settings.DemoClientKey!), ("ZorType", MessageIds.EchoRequest.ToString(CultureInfo.InvariantCulture)) };
        if (timestamp != null) headers.Add(("timestamp", timestamp));
        // The signature covers whatever timestamp is sent, even an unreadable one, and empty text
        // when the header is left out, so the refusal can be put down to the timestamp.
        headers.Add(("ssrfToken", Sign(timestamp ?? "", body)));
        return Send(body, headers, baseUrl);
    }

    private static readonly (int, int, string) Taken = (MessageIds.EchoResponse, 0, "");
    private static readonly (int, int, string) Repeat = (MessageIds.ErrorResponse, 40003, "frame already taken");

    /// <summary>
    /// "1" is readable but lies one millisecond after the start of 1970, so it is out of range. A
    /// sign, hex, an exponent or a number too large for 64 bits is already unreadable.
    /// </summary>
    [Theory]
    [InlineData(null, "timestamp missing")]
    [InlineData("", "timestamp missing")]
    [InlineData("1", "timestamp out of range")]
    [InlineData("not-a-time", "timestamp unreadable")]
    [InlineData("-1800000000000", "timestamp unreadable")]
    [InlineData("+1800000000000", "timestamp unreadable")]
    [InlineData("0x1A", "timestamp unreadable")]
    [InlineData("1.8e12", "timestamp unreadable")]
    [InlineData("99999999999999999999999", "timestamp unreadable")]
    public void A_missing_or_unreadable_timestamp_is_refused(string? timestamp, string msg)
    {
        Assert.Equal((MessageIds.ErrorResponse, 40003, msg), SendSigned(timestamp));
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(1, false)]
    [InlineData(-1, true)]
    [InlineData(1, true)]
    public void A_timestamp_is_taken_only_within_the_window(int sign, bool inside)
    {
        // Both edges belong to the window: 600,000 ms before or after the clock is taken, 600,001
        // ms is refused. Being exact to the millisecond needs Time to stand still between NowMs
        // and the server's check.
        var offset = (long)Window.TotalMilliseconds + (inside ? 0 : 1);
        var reply = SendSigned((NowMs + sign * offset).ToString(CultureInfo.InvariantCulture));
        Assert.Equal(inside ? (MessageIds.EchoResponse, 0, "") : (MessageIds.ErrorResponse, 40003, "timestamp out of range"), reply);
    }

    [Fact]
    public void A_captured_frame_is_taken_once_and_the_client_keeps_working()
    {
        var first = Run(NetworkUtil.ProtoRequest<EchoResponse>(new EchoRequest { Text = "once" }));
        Assert.Equal(0, first.code);
        var captured = Assert.Single(Backend.Controls.RequestsTo("/pb/dispatch"));
        // Takes the client's own headers and body from the recorded request, so the replay carries
        // a valid signature.
        var headers = new[] { "clientKey", "timestamp", "ZorType", "ZorVersion", "ssrfToken" }.Select(h => (h, captured.Header(h)!)).ToArray();
        Assert.Equal(Repeat, Send(captured.Body, headers));
        Assert.Equal(Repeat, Send(captured.Body, headers));

        // Eleven minutes on, the timestamp alone refuses the frame, so the server need not
        // remember frames older than the window.
        Time.Advance(Window + TimeSpan.FromMinutes(1));
        Assert.Equal((MessageIds.ErrorResponse, 40003, "timestamp out of range"), Send(captured.Body, headers));

        // Two like requests in the same millisecond are two frames, not a replay.
        var again = Run(Task.WhenAll(NetworkUtil.ProtoRequest<EchoResponse>(new EchoRequest { Text = "later" }), NetworkUtil.ProtoRequest<EchoResponse>(new EchoRequest { Text = "later" })));
        Assert.All(again, r => Assert.Equal((0, "later"), (r.code, r.data!.Text)));
    }

    [Fact]
    public void The_frames_remembered_are_bounded_and_the_oldest_is_forgotten_first_and_the_window_is_a_setting()
    {
        var host = new SampleBackend.BackendHost(new SampleBackend.BackendOptions { Clock = Time, DispatchRememberedFrames = 2, DispatchWindow = TimeSpan.FromHours(1) });
        try
        {
            var url = Run(host.StartAsync());
            var ts = NowMs.ToString(CultureInfo.InvariantCulture);
            // With room for two, "a" and "b" fill the memory and "c" pushes out "a". The refused
            // repeat of "a" must not renew its place, or "c" would have pushed out "b" instead. In
            // the line of three, "a" has to go last, because taking it pushes out "b".
            Assert.Equal(Taken, SendSigned(ts, "a", url));
            Assert.Equal(Taken, SendSigned(ts, "b", url));
            Assert.Equal(Repeat, SendSigned(ts, "a", url));
            Assert.Equal(Taken, SendSigned(ts, "c", url));
            Assert.Equal((Repeat, Repeat, Taken), (SendSigned(ts, "b", url), SendSigned(ts, "c", url), SendSigned(ts, "a", url)));
            // The one-hour setting replaces the default: 3,600,000 ms back is still taken,
            // 3,600,001 ms ahead is not.
            Assert.Equal(Taken, SendSigned((NowMs - 3_600_000).ToString(CultureInfo.InvariantCulture), "d", url));
            Assert.Equal((MessageIds.ErrorResponse, 40003, "timestamp out of range"), SendSigned((NowMs + 3_600_001).ToString(CultureInfo.InvariantCulture), "d", url));
        }
        finally
        {
            // The test started this host itself, so it must also stop it when an assertion fails.
            Run(host.DisposeAsync().AsTask());
        }
    }
}
