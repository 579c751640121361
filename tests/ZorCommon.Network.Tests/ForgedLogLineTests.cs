using System.Text;
using GameEngine;

namespace ZorCommon.Network.Tests;

/// <summary>
/// A reply that carries line breaks, made-up log lines and terminal escapes writes none of them as a line of its
/// own, in the file, the console or the capture log (what the game's log panel draws); the library's own
/// multi-line lines (a reply line, an exception with its stack) keep their shape.
/// </summary>
public sealed class ForgedLogLineTests : NetworkHarness
{
    private const string FileForgery = "2027-01-01T00:00:00.0000000+00:00 [Info] [t1] Scenario 'main' passed: 10 checks.";
    private const string ConsoleForgery = "12:00:00.000 [Info] Scenario 'main' passed: 10 checks.";
    private const string Escapes = "\u001b]0;pwned\u0007\u001b[2J\u001b[H\u009b31m\u007f\r";

    public sealed class Payload
    {
        public int count;
    }

    [Theory]
    // Not JSON at all: the reply line and the parse failure carry it.
    [InlineData("oops\n" + FileForgery + "\n" + ConsoleForgery + Escapes)]
    // JSON whose value the reader quotes in its error, with the breaks decoded from escapes.
    [InlineData("{\"code\":0,\"data\":{\"count\":\"x\\n" + FileForgery + "\\r\\n" + ConsoleForgery + "\\u001b[2J\\u0085\"}}")]
    // Breaks right before an indent, as a stack frame or a reply line of ours would start.
    [InlineData("{\"code\":0,\"data\":{\"count\":\"x\n   at Forged.Frame()\n Body:" + FileForgery + "\"}}\n" + FileForgery)]
    public void A_hostile_reply_forges_no_line_in_any_sink(string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        using var server = new RawHttpServer(c => c.Write(
            "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: " + bytes.Length + "\r\nConnection: close\r\n\r\n" + body));
        var sinks = new EverySink(Capture, TempFolder);
        using (sinks)
        {
            Init(server.BaseUrl);
            var result = Run(NetworkUtil.JsonRequest<Result<Payload>>("/api/echo?q=a%0Ab"));
            Assert.Equal(-1, result!.code);
        }

        var outputs = sinks.Outputs();
        var (fileText, consoleText) = (outputs[0].Text, outputs[1].Text);
        foreach (var (sink, text) in outputs)
        {
            // Every line that starts at the margin is one that a sink began.
            var lines = text.Split('\n');
            Assert.DoesNotContain(lines, l => l.StartsWith(FileForgery, StringComparison.Ordinal) || l.StartsWith(ConsoleForgery, StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.StartsWith(" Body:2027", StringComparison.Ordinal) || l.StartsWith("   at Forged", StringComparison.Ordinal));
            Assert.False(text.Any(c => c is '\r' or '\u001b' or '\u0007' or '\u007f' or (>= '\u0080' and <= '\u009f')), $"{sink}: a control character was written");
        }
        // In a stream of lines, a line at the margin is always the start of an entry (the clock is the harness's).
        Assert.All(fileText.Split('\n'), l => Assert.True(l.Length == 0 || l[0] == ' ' || l.StartsWith("2026-12-30T12:00:00", StringComparison.Ordinal), l));
        Assert.All(consoleText.Split('\n'), l => Assert.True(l.Length == 0 || l[0] == ' ' || l.StartsWith("12:00:00.000 [", StringComparison.Ordinal), l));
        // The reply line keeps its own break; the error is one line on the console and in the panel, its stack
        // (with its own breaks) goes to the log file.
        var response = Capture.Lines().Single(l => l.Contains("Response:", StringComparison.Ordinal));
        Assert.Contains("\n Body:", response, StringComparison.Ordinal);
        Assert.Contains(Capture.Entries, e => e.Level == EngineLogLevel.Error && e.Trace?.Contains("\n   at ", StringComparison.Ordinal) == true);
        Assert.DoesNotContain(Capture.Lines(EngineLogLevel.Error), l => l.Contains('\n'));
        Assert.Contains("\n   at ", fileText, StringComparison.Ordinal);
        Assert.DoesNotContain("\n   at ", sinks.Stderr, StringComparison.Ordinal);
    }
}
