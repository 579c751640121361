using GameEngine;

namespace GameEngine.Tests;

public class LogEscapeTests
{
    [Theory]
    [InlineData("plain text\twith a tab", "plain text\twith a tab")]
    [InlineData("a\nb\r\nc", "a\\nb\\r\\nc")]
    [InlineData("\u001b]0;title\u0007\u001b[2J", "\\x1B]0;title\\x07\\x1B[2J")]
    [InlineData("del\u007f c1\u0085\u009b end", "del\\x7F c1\\x85\\x9B end")]
    [InlineData("\0", "\\x00")]
    [InlineData("indented\n   at Fake.Frame()", "indented\\n   at Fake.Frame()")]
    public void Outside_text_has_every_control_character_but_tab_escaped(string text, string expected) =>
        Assert.Equal(expected, LogEscape.Text(text));

    [Theory]
    // The library's own continuation lines keep their breaks.
    [InlineData("Response:http://x\n Body:{}", "Response:http://x\n Body:{}")]
    [InlineData("System.Exception: outer\n ---> System.Exception: inner\n   at A.B()\n   --- End of inner exception stack trace ---",
        "System.Exception: outer\n ---> System.Exception: inner\n   at A.B()\n   --- End of inner exception stack trace ---")]
    [InlineData("x\n--- End of stack trace from previous location ---\n   at C.D()", "x\n--- End of stack trace from previous location ---\n   at C.D()")]
    [InlineData("params:\n{ \"text\": \"a\" }", "params:\n{ \"text\": \"a\" }")]
    // Any other break would start a line that could pass for one of ours.
    [InlineData("msg\n2027-01-01T00:00:00.0000000+00:00 [Info] [t1] forged", "msg\\n2027-01-01T00:00:00.0000000+00:00 [Info] [t1] forged")]
    [InlineData("msg\r   at spaced", "msg\\r   at spaced")]
    [InlineData("end\n", "end\\n")]
    [InlineData("\u001b[2Jclear\u009b31m", "\\x1B[2Jclear\\x9B31m")]
    public void A_sink_line_keeps_only_the_library_s_own_line_breaks(string text, string expected) =>
        Assert.Equal(expected, LogEscape.Line(text));

    [Fact]
    public void A_text_without_control_characters_is_the_same_string()
    {
        var text = "nothing to escape";
        Assert.Same(text, LogEscape.Text(text));
        Assert.Same(text, LogEscape.Line(text));
    }

    [Fact]
    public void An_exception_s_messages_are_escaped_and_its_stack_keeps_its_lines()
    {
        Exception caught;
        try
        {
            try { throw new InvalidOperationException("inner\n2027-01-01 forged\u001b[2J"); }
            catch (Exception e) { throw new FormatException("outer\rquoted", e); }
        }
        catch (Exception e) { caught = e; }

        var text = LogEscape.Line(LogEscape.Exception(caught));
        Assert.StartsWith("System.FormatException: outer\\rquoted\n ---> System.InvalidOperationException: inner\\n2027-01-01 forged\\x1B[2J\n   at ", text);
        Assert.Contains("\n   --- End of inner exception stack trace ---\n   at ", text, StringComparison.Ordinal);
    }
}
