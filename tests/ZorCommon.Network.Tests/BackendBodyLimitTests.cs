using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using GameProtocol;
using Newtonsoft.Json.Linq;

namespace ZorCommon.Network.Tests;

/// <summary>
/// The sample backend reads no more of a body than its endpoint needs: small bodies for JSON, encrypted JSON,
/// the CAS calls and dispatch frames, larger ones for the form echo, at most 1,024 form parts, and a bounded
/// echo. A chunked body is measured by its own bytes, not its framing. A refusal is HTTP 413 with the endpoint's
/// own error form, never a 500; past the body bytes the backend holds at once, HTTP 503 in that form.
/// </summary>
public sealed class BackendBodyLimitTests : ProtocolTestBase
{
    private const int Small = 64 * 1024;
    private const int Form = 4 * 1024 * 1024;

    private readonly System.Net.Http.HttpClient _http = new();
    private readonly List<SampleBackend.BackendHost> _hosts = new();
    private string _url = "";

    // As the game and the standalone backend run it (no journal), unless asked; the client is pointed at it.
    public BackendBodyLimitTests() => Start(keepJournal: false);

    private void Start(bool keepJournal, long maxBodyBytesInFlight = 64 * 1024 * 1024, long maxSmallBodyBytesInFlight = 16 * 1024 * 1024)
    {
        var host = new SampleBackend.BackendHost(new SampleBackend.BackendOptions
        {
            Clock = Time, KeepJournal = keepJournal, MaxBodyBytesInFlight = maxBodyBytesInFlight, MaxSmallBodyBytesInFlight = maxSmallBodyBytesInFlight,
        });
        _hosts.Add(host);
        _url = Run(host.StartAsync());
        Init(_url);
    }

    public override void Dispose()
    {
        _http.Dispose();
        foreach (var host in _hosts) Run(host.DisposeAsync().AsTask());
        base.Dispose();
    }

    private static HttpMethod MethodOf(string path) => path == "/pb/dispatch" ? HttpMethod.Put : HttpMethod.Post;

    private static string TypeOf(string path) => path switch
    {
        "/pb/dispatch" => "application/x-protobuf",
        "/api/form/echo" or "/oauth/token" => "multipart/form-data; boundary=b",
        _ => "application/json",
    };

    // A client sending a large body asks first ("Expect: 100-continue"), so that a refusal reaches it before the body.
    private HttpResponseMessage Send(string path, HttpContent content, bool chunked = false)
    {
        using var request = new HttpRequestMessage(MethodOf(path), _url + path) { Content = content };
        request.Headers.TransferEncodingChunked = chunked;
        request.Headers.ExpectContinue = true;
        return Run(_http.SendAsync(request));
    }

    /// <summary>The error code of the reply: the envelope's "code", or the error frame's code for dispatch.</summary>
    private int CodeOf(string path, HttpResponseMessage reply)
    {
        var body = Run(reply.Content.ReadAsByteArrayAsync());
        if (path != "/pb/dispatch") return (int)JObject.Parse(Encoding.UTF8.GetString(body))["code"]!;
        Assert.Equal(MessageIds.ErrorResponse, BinaryPrimitives.ReadInt32LittleEndian(body));
        return ErrorResponse.Parser.ParseFrom(body.AsSpan(8)).Code;
    }

    // A body of the given length that the endpoint would take in if it read it whole: a JSON text or a form field.
    private static byte[] BodyOf(string path, int length)
    {
        if (TypeOf(path).StartsWith("multipart/", StringComparison.Ordinal))
        {
            var head = "--b\r\nContent-Disposition: form-data; name=\"f\"; filename=\"f\"\r\n\r\n";
            var tail = "\r\n--b--\r\n";
            return Encoding.ASCII.GetBytes(head + new string('x', length - head.Length - tail.Length) + tail);
        }
        if (path == "/pb/dispatch")
        {
            var frame = new byte[length];
            BinaryPrimitives.WriteInt32LittleEndian(frame, MessageIds.EchoRequest);
            BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), length - 8);
            return frame;
        }
        return Encoding.ASCII.GetBytes("\"" + new string('x', length - 2) + "\"");
    }

    [Theory]
    [InlineData("/api/echo", Small)]
    [InlineData("/api/secure/echo", Small)]
    [InlineData("/api/order/deliver", Small)]
    [InlineData("/api/rt", Small)]
    [InlineData("/login/third", Small)]
    [InlineData("/api/destroy", Small)]
    [InlineData("/oauth/token", Small)]
    [InlineData("/pb/dispatch", Small)]
    [InlineData("/api/form/echo", Form)]
    public void A_body_over_the_endpoints_limit_is_refused_with_413(string path, int limit)
    {
        foreach (var keepJournal in new[] { false, true })
        {
            if (keepJournal) Start(keepJournal);
            foreach (var chunked in new[] { false, true })
            {
                var content = new ByteArrayContent(BodyOf(path, limit + 1));
                content.Headers.TryAddWithoutValidation("Content-Type", TypeOf(path));
                using var reply = Send(path, content, chunked);
                Assert.Equal((HttpStatusCode.RequestEntityTooLarge, 413), (reply.StatusCode, CodeOf(path, reply)));
            }
        }
    }

    [Fact]
    public void The_limit_applies_before_the_body_is_read()
    {
        // Only the head is sent: the refusal comes at once, not after a megabyte.
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, new Uri(_url).Port);
        var stream = client.GetStream();
        stream.Write(Encoding.ASCII.GetBytes("POST /api/echo HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\nContent-Length: 1000000\r\n\r\n"));
        var reply = new StreamReader(stream, Encoding.ASCII);
        Assert.Equal("HTTP/1.1 413 Payload Too Large", Run(reply.ReadLineAsync()));
    }

    [Fact]
    public void What_the_client_sends_fits_a_large_file_form_and_a_full_small_body_pass()
    {
        var blob = RandomNumberGenerator.GetBytes(Form - 64 * 1024);
        var form = Run(NetworkUtil.FormRequest<Result<JObject>>("/api/form/echo", new() { ["player"] = "Ada", ["shot"] = blob }))!;
        Assert.Equal(0, form.code);
        var file = (JObject)form.data!["files"]![0]!;
        Assert.Equal((blob.Length, Convert.ToHexStringLower(MD5.HashData(blob))), ((int)file["length"]!, (string)file["md5"]!));

        var text = new string('y', Small - 64);
        var echo = Run(NetworkUtil.JsonRequest<Result<EchoData>>("/api/echo", new() { ["t"] = text }))!;
        Assert.Equal((0, text), (echo.code, (string?)echo.data!.@params!["t"]));
        var exact = new ByteArrayContent(Encoding.ASCII.GetBytes("\"" + new string('z', Small - 2) + "\""));
        exact.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        using var full = Send("/api/echo", exact);
        Assert.Equal((HttpStatusCode.OK, 0), (full.StatusCode, CodeOf("/api/echo", full)));

        var secure = Run(NetworkUtil.JsonEncryptedRequest<Result<JObject>>("/api/secure/echo", null, new() { ["t"] = new string('s', 30 * 1024) }))!;
        Assert.Equal(0, secure.code);
    }

    [Theory]
    [InlineData(1024, 0)]
    [InlineData(1025, 413)]
    public void A_form_has_at_most_1024_parts(int parts, int code)
    {
        var body = new StringBuilder();
        for (var i = 0; i < parts; i++) body.Append("--b\r\nContent-Disposition: form-data; name=\"\"\r\n\r\n\r\n");
        body.Append("--b--\r\n");
        var content = new ByteArrayContent(Encoding.ASCII.GetBytes(body.ToString()));
        content.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=b");
        using var reply = Send("/api/form/echo", content);
        Assert.Equal(code == 0 ? HttpStatusCode.OK : HttpStatusCode.RequestEntityTooLarge, reply.StatusCode);
        Assert.Equal(code, CodeOf("/api/form/echo", reply));
    }

    [Theory]
    [InlineData("x", 0)]
    [InlineData("\u0001", 413)] // each byte comes back as six: \u0001
    public void The_form_echo_sends_back_at_most_a_megabyte(string filler, int code)
    {
        var field = string.Concat(Enumerable.Repeat(filler, 256 * 1024));
        var reply = Run(NetworkUtil.FormRequest<Result<JObject>>("/api/form/echo", new() { ["a"] = field, ["b"] = field }))!;
        Assert.Equal(code, reply.code);
        if (code == 0) Assert.Equal(field, (string?)reply.data!["fields"]![1]!["value"]);
    }

    /// <summary>Sends the body in chunks of the given size over a raw connection; the reply's status and code.</summary>
    private (int Status, int Code) SendChunked(string path, byte[] body, int chunk)
    {
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, new Uri(_url).Port);
        var stream = client.GetStream();
        var head = $"{MethodOf(path)} {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: {TypeOf(path)}\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n";
        var wire = new MemoryStream();
        wire.Write(Encoding.ASCII.GetBytes(head));
        for (var at = 0; at < body.Length; at += chunk)
        {
            var length = Math.Min(chunk, body.Length - at);
            wire.Write(Encoding.ASCII.GetBytes(length.ToString("x", System.Globalization.CultureInfo.InvariantCulture) + "\r\n"));
            wire.Write(body, at, length);
            wire.Write("\r\n"u8);
        }
        wire.Write("0\r\n\r\n"u8);
        // A refusal may come, and the connection close, before the whole body is written.
        try { stream.Write(wire.GetBuffer(), 0, (int)wire.Length); } catch (IOException) { }
        var reply = new MemoryStream();
        try { stream.CopyTo(reply); } catch (IOException) { }
        var text = Encoding.UTF8.GetString(reply.ToArray());
        var status = int.Parse(text.Split(' ', 3)[1], System.Globalization.CultureInfo.InvariantCulture);
        var split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        var content = text[(split + 4)..];
        if (text[..split].Contains("Transfer-Encoding: chunked", StringComparison.OrdinalIgnoreCase))
        {
            var whole = new StringBuilder();
            for (var at = 0; ;)
            {
                var end = content.IndexOf("\r\n", at, StringComparison.Ordinal);
                var size = Convert.ToInt32(content[at..end], 16);
                if (size == 0) break;
                whole.Append(content, end + 2, size);
                at = end + 2 + size + 2;
            }
            content = whole.ToString();
        }
        return (status, (int)JObject.Parse(content)["code"]!);
    }

    [Theory]
    [InlineData("/api/echo", Small - 9, 1 << 20, 200)] // one chunk, whose framing would have tipped it over
    [InlineData("/api/echo", Small, 1, 200)] // five bytes of framing for each byte of body
    [InlineData("/api/echo", Small + 1, 1, 413)]
    [InlineData("/api/form/echo", Form - 100, 8 * 1024, 200)]
    [InlineData("/api/form/echo", Form + 1, 8 * 1024, 413)]
    public void A_chunked_body_is_measured_by_its_own_bytes(string path, int length, int chunk, int status)
    {
        Assert.Equal((status, status == 200 ? 0 : 413), SendChunked(path, BodyOf(path, length), chunk));
    }

    [Fact]
    public void Past_the_body_bytes_held_at_once_a_request_is_answered_503_and_taken_again_once_they_are_given_back()
    {
        Start(keepJournal: false, maxSmallBodyBytesInFlight: Small);
        var hold = _hosts[^1].Controls.HoldNextReply("/api/echo");
        HttpResponseMessage Post(int length, bool chunked = false)
        {
            var content = new ByteArrayContent(BodyOf("/api/echo", length));
            content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
            return Send("/api/echo", content, chunked);
        }
        using var first = new HttpRequestMessage(HttpMethod.Post, _url + "/api/echo") { Content = new ByteArrayContent(BodyOf("/api/echo", 40 * 1024)) };
        first.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        var held = _http.SendAsync(first);
        Run(hold.Arrived);

        using (var busy = Post(40 * 1024)) Assert.Equal((HttpStatusCode.ServiceUnavailable, 503), (busy.StatusCode, CodeOf("/api/echo", busy)));
        // A body of unknown length holds the endpoint's whole limit.
        using (var busy = Post(10, chunked: true)) Assert.Equal((HttpStatusCode.ServiceUnavailable, 503), (busy.StatusCode, CodeOf("/api/echo", busy)));
        using (var fits = Post(20 * 1024)) Assert.Equal(HttpStatusCode.OK, fits.StatusCode);
        hold.Release();
        using (var reply = Run(held)) Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        using (var after = Post(10, chunked: true)) Assert.Equal((HttpStatusCode.OK, 0), (after.StatusCode, CodeOf("/api/echo", after)));
    }

    [Fact]
    public void Slow_large_uploads_that_fill_their_budget_keep_no_small_request_out()
    {
        Start(keepJournal: false, maxBodyBytesInFlight: Form);
        // A form that announces 4 MiB and then sends nothing more holds the whole budget of large bodies.
        var stalled = new StalledContent(Form);
        stalled.Headers.TryAddWithoutValidation("Content-Type", TypeOf("/api/form/echo"));
        using var slow = new HttpRequestMessage(HttpMethod.Post, _url + "/api/form/echo") { Content = stalled };
        var held = _http.SendAsync(slow);
        Run(stalled.Started.Task);

        // The server takes the budget once the stalled request's head has reached it: small forms go through until then.
        var watchdog = System.Diagnostics.Stopwatch.StartNew();
        HttpStatusCode status;
        do
        {
            var form = new ByteArrayContent(BodyOf("/api/form/echo", 1024));
            form.Headers.TryAddWithoutValidation("Content-Type", TypeOf("/api/form/echo"));
            using var reply = Send("/api/form/echo", form);
            status = reply.StatusCode;
        }
        while (status == HttpStatusCode.OK && watchdog.Elapsed < TimeSpan.FromSeconds(30));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        var json = new ByteArrayContent(BodyOf("/api/echo", 40 * 1024));
        json.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        using (var small = Send("/api/echo", json)) Assert.Equal((HttpStatusCode.OK, 0), (small.StatusCode, CodeOf("/api/echo", small)));

        stalled.Finish.SetResult();
        using (Run(held)) { }
    }

    // A body that writes its first bytes, then waits until it is told to go on.
    private sealed class StalledContent(long length) : HttpContent
    {
        public TaskCompletionSource Started { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public TaskCompletionSource Finish { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            var head = Encoding.ASCII.GetBytes("--b\r\nContent-Disposition: form-data; name=\"f\"\r\n\r\n");
            await stream.WriteAsync(head);
            await stream.FlushAsync();
            Started.SetResult();
            await Finish.Task;
            var rest = new byte[length - head.Length];
            Array.Fill(rest, (byte)'x');
            await stream.WriteAsync(rest);
        }

        protected override bool TryComputeLength(out long length1)
        {
            length1 = length;
            return true;
        }
    }
}
