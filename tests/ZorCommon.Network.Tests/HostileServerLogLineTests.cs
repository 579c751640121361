using System.Text;
using GameEngine;
using GameProtocol;

namespace ZorCommon.Network.Tests;

/// <summary>
/// A hostile server puts line breaks (also the Unicode ones, and those that reach us JSON-escaped), bare CRs,
/// terminal escapes and odd bytes into everything it sends (status text, header values, folded headers, redirect
/// targets, bodies, server messages): through every request kind, no sink (file, console, the capture log that the
/// game's panel draws) writes a control character or a line that the server began.
/// </summary>
public sealed class HostileServerLogLineTests : ProtocolTestBase
{
    private const string Mark = "FORGED";

    // What a terminal or an editor may take as the end of a line, or as a control sequence.
    private static readonly string[] Breaks = ["\n", "\r", "\r\n", "\u0085", "\u2028", "\u2029", "\u000b", "\u000c", "\u001b[2J\u001b]0;t\u0007", "\u009b31m", "\u007f"];

    public enum Kind { Json, Encrypted, Form, Proto }

    public sealed class Payload
    {
        public int count;
    }

    private static string Hostile(bool jsonEscaped) =>
        string.Concat(Breaks.Select(b => (jsonEscaped ? string.Concat(b.Select(c => $"\\u{(int)c:x4}")) : b) + Mark));

    // Raw bytes a transport may pass on in a status line or a header value: C1 and DEL as single bytes, ESC, the
    // UTF-8 of U+2028, and a folded continuation line.
    private static byte[] Head(int status)
    {
        var head = new List<byte>();
        void Add(string text) => head.AddRange(Encoding.UTF8.GetBytes(text));
        Add($"HTTP/1.1 {status} Bad");
        head.AddRange([0x1b, (byte)'[', (byte)'2', (byte)'J', 0x85, 0x9b, 0x7f]);
        Add("\u2028" + Mark + "\r\n");
        foreach (var name in new[] { "X-Hostile", "timestamp", "ssrfToken", "Location", "Date" })
        {
            Add(name + ": v");
            head.AddRange([0x1b, (byte)']', (byte)'0', (byte)';', 0x07, 0x85, 0x9b, 0x7f]);
            Add("\u2028" + Mark + "\r\n");
        }
        Add("X-Fold: one\r\n " + Mark + "\r\n\t" + Mark + "\r\n");
        return head.ToArray();
    }

    [Theory]
    [InlineData(Kind.Json, 200)]
    [InlineData(Kind.Json, 500)]
    [InlineData(Kind.Encrypted, 200)]
    [InlineData(Kind.Encrypted, 500)]
    [InlineData(Kind.Form, 200)]
    [InlineData(Kind.Form, 302)]
    [InlineData(Kind.Proto, 200)]
    [InlineData(Kind.Proto, 500)]
    public void A_hostile_server_writes_no_line_and_no_control_character_in_any_sink(Kind kind, int status)
    {
        // A server message with every break JSON-escaped and raw, in "msg" and in a value the reader quotes.
        var body = Encoding.UTF8.GetBytes("{\"code\":7,\"msg\":\"m" + Hostile(true) + Hostile(false).Replace("\n", "").Replace("\r", "")
            + "\",\"data\":{\"count\":\"x" + Hostile(true) + "\"}}");
        using var server = new RawHttpServer(async c =>
        {
            await c.Write(Head(status));
            await c.Write("Content-Length: " + body.Length + "\r\nConnection: close\r\n\r\n");
            await c.Write(body);
        });
        var sinks = new EverySink(Capture, TempFolder);
        using (sinks)
        {
            Init(server.BaseUrl, checkResponse: true);
            NetworkUtil.SetProtoAdapter(new GameProtoAdapter());
            var path2 = "/api/echo?q=" + Uri.EscapeDataString(Hostile(false));
            _ = kind switch
            {
                Kind.Json => (object?)Run(NetworkUtil.JsonRequest<Result<Payload>>(path2)),
                Kind.Encrypted => Run(NetworkUtil.JsonEncryptedRequest<Result<Payload>>(path2)),
                Kind.Form => Run(NetworkUtil.FormRequest<Result<Payload>>(path2)),
                _ => Run(NetworkUtil.ProtoRequest<EchoResponse>(new EchoRequest { Text = Hostile(false) })),
            };
        }

        var outputs = sinks.Outputs();
        Assert.Contains(Capture.Lines(), l => l.Contains(Mark, StringComparison.Ordinal));
        foreach (var (sink, text) in outputs)
        {
            var bad = text.FirstOrDefault(c => c is (< ' ' and not ('\t' or '\n')) or (>= '\u007f' and <= '\u009f') or '\u2028' or '\u2029');
            Assert.True(bad == default, $"{sink}: U+{(int)bad:X4} written in {text}");
            Assert.DoesNotContain(text.Split('\n'), l => l.TrimStart().StartsWith(Mark, StringComparison.Ordinal));
        }
    }
}
