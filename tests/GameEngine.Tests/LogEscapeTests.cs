/*
 * Pins down how log text is escaped so that outside input can't start a forged line or send
 * terminal codes. Text escapes line breaks too, Controls keeps line feeds, and Line also indents
 * what follows them at the margin. Exception combines the two ideas: messages lose their breaks
 * while the stack trace keeps its own.
 */
using GameEngine;

namespace GameEngine.Tests;

public class LogEscapeTests
{
    [Theory]
    [InlineData("plain text\twith a tab", "plain text\twith a tab")]
    [InlineData("a\nb\r\nc", "a\\nb\\r\\nc")]
    [InlineData("\u001b]0;title\u0007\u001b[2J", "\\x1B]0;title\\x07\\x1B[2J")]
    [InlineData("del\u007f c1\u0085\u009b end", "del\\x7F c1\\x85\\x9B end")]
    [InlineData("line\u2028separator\u2029paragraph", "line\\u2028separator\\u2029paragraph")]
    [InlineData("\0", "\\x00")]
    [InlineData("indented\n   at Fake.Frame()", "indented\\n   at Fake.Frame()")]
    public void Outside_text_has_every_control_character_but_tab_escaped(string text, string expected) =>
        Assert.Equal(expected, LogEscape.Text(text));

    /// <summary>
    /// The columns are the input, the result of Controls and the result of Line. Line puts four
    /// spaces after a line feed only if the next character isn't already a space: "\npl:[]" becomes
    /// "\n    pl:[]", while "\n Body" stays. A final line feed gets nothing after it, and a
    /// carriage return is escaped in both.
    /// </summary>
    [Theory]
    // An entry keeps its own line breaks; what follows a break at the margin is indented in a stream of lines.
    [InlineData("Response:http://x\n Body:{}", "Response:http://x\n Body:{}", "Response:http://x\n Body:{}")]
    [InlineData("System.Exception: outer\n ---> System.Exception: inner\n   at A.B()\n--- End of stack trace from previous location ---",
        "System.Exception: outer\n ---> System.Exception: inner\n   at A.B()\n--- End of stack trace from previous location ---",
        "System.Exception: outer\n ---> System.Exception: inner\n   at A.B()\n    --- End of stack trace from previous location ---")]
    [InlineData("iOS InitSDK callback. succ:True\npl:[]\nerr:", "iOS InitSDK callback. succ:True\npl:[]\nerr:", "iOS InitSDK callback. succ:True\n    pl:[]\n    err:")]
    [InlineData("msg\n2027-01-01T00:00:00.0000000+00:00 [Info] [t1] forged", "msg\n2027-01-01T00:00:00.0000000+00:00 [Info] [t1] forged",
        "msg\n    2027-01-01T00:00:00.0000000+00:00 [Info] [t1] forged")]
    [InlineData("a\rb\u001b[2Jc\u009b31m\u007f\n", "a\\rb\\x1B[2Jc\\x9B31m\\x7F\n", "a\\rb\\x1B[2Jc\\x9B31m\\x7F\n")]
    public void A_sink_escapes_control_characters_and_indents_what_would_start_at_the_margin(string text, string entry, string line)
    {
        Assert.Equal(entry, LogEscape.Controls(text));
        Assert.Equal(line, LogEscape.Line(text));
    }

    [Fact]
    public void A_text_without_control_characters_is_the_same_string()
    {
        var text = "nothing to escape";
        // Same compares references, so this also requires that clean text is handed back without a
        // new string being built.
        Assert.Same(text, LogEscape.Text(text));
        Assert.Same(text, LogEscape.Controls(text));
        Assert.Same(text, LogEscape.Line(text));
    }

    [Fact]
    public void An_exception_s_messages_are_escaped_and_its_stack_keeps_its_lines()
    {
        Exception caught;
        try
        {
            // Both exceptions are really thrown, because an exception that was only constructed
            // has no stack trace to check.
            try { throw new InvalidOperationException("inner\n2027-01-01 forged\u001b[2J"); }
            catch (Exception e) { throw new FormatException("outer\rquoted", e); }
        }
        catch (Exception e) { caught = e; }

        var text = LogEscape.Exception(caught);
        Assert.StartsWith("System.FormatException: outer\\rquoted\n ---> System.InvalidOperationException: inner\\n2027-01-01 forged\\x1B[2J\n   at ", text);
        // The runtime's own marker between the inner and outer frames must keep its real line
        // breaks and its indent.
        Assert.Contains("\n   --- End of inner exception stack trace ---\n   at ", text, StringComparison.Ordinal);
    }
}
