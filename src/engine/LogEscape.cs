using System.Buffers;
using System.Globalization;
using System.Text;

namespace GameEngine;

/// <summary>
/// Keeps every written log line one line of ours whatever text a line carries. Text from outside (reply bodies,
/// headers, server messages, URLs, the messages of errors that quote them) goes through <see cref="Text"/> where
/// it is put into a message: its line breaks and other control characters (C0 but tab, DEL, C1, ESC, the Unicode
/// line and paragraph separators) are written as visible escapes. The sinks then pass every line through
/// <see cref="Controls"/> (no control character ever reaches a terminal, a file or the game's window) and, where lines follow one another in one stream (file, console),
/// through <see cref="Line"/>: the line breaks left are the library's own (a stack, the body line of a reply), and the
/// lines after them are indented, so a line at the margin is always the start of an entry.
/// </summary>
public static class LogEscape
{
    /// <summary>The indent of a continuation line that would otherwise start at the margin.</summary>
    public const string ContinuationIndent = "    ";

    // C0 but tab, DEL, C1 (NEL among them), and the Unicode line and paragraph separators, which editors, log
    // viewers and line splitters of many languages take as line breaks.
    private static readonly SearchValues<char> ControlChars = SearchValues.Create(
        Enumerable.Range(0, 0x20).Where(c => c != '\t').Concat(Enumerable.Range(0x7F, 0x21)).Concat([0x2028, 0x2029]).Select(c => (char)c).ToArray());

    private static readonly SearchValues<char> ControlCharsButBreak = SearchValues.Create(
        Enumerable.Range(0, 0x20).Where(c => c is not ('\t' or '\n')).Concat(Enumerable.Range(0x7F, 0x21)).Concat([0x2028, 0x2029]).Select(c => (char)c).ToArray());

    /// <summary>Outside text: every control character but tab written as a visible escape ("\n", "\r", "\x1B", "\u2028").</summary>
    public static string Text(string? text) => Escape(text, ControlChars, indent: false);

    /// <summary>A whole entry's text: as <see cref="Text"/>, but its line breaks (the library's own) kept.</summary>
    public static string Controls(string? text) => Escape(text, ControlCharsButBreak, indent: false);

    /// <summary>
    /// An entry's text for a stream of lines: as <see cref="Controls"/>, with each line after a break that would start
    /// at the margin indented by <see cref="ContinuationIndent"/>.
    /// </summary>
    public static string Line(string? text) => Escape(text, ControlChars, indent: true);

    /// <summary>
    /// An exception's full text (type, message, inner exceptions, stack) with the messages, which may quote outside
    /// text, escaped as <see cref="Text"/> does; the stack keeps its lines.
    /// </summary>
    public static string Exception(Exception exception)
    {
        var text = exception.ToString();
        var messages = new List<string>();
        Collect(exception, messages, 0);
        // Longer messages first, so one that holds another is replaced whole.
        foreach (var message in messages.Distinct().OrderByDescending(m => m.Length))
            text = text.Replace(message, Text(message), StringComparison.Ordinal);
        return text;
    }

    private static void Collect(Exception? exception, List<string> messages, int depth)
    {
        if (exception == null || depth > 32) return;
        if (exception.Message.AsSpan().IndexOfAny(ControlChars) >= 0) messages.Add(exception.Message);
        if (exception is AggregateException aggregate)
        {
            foreach (var inner in aggregate.InnerExceptions) Collect(inner, messages, depth + 1);
        }
        else
        {
            Collect(exception.InnerException, messages, depth + 1);
        }
    }

    private static string Escape(string? text, SearchValues<char> escaped, bool indent)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var next = text.AsSpan().IndexOfAny(escaped);
        if (next < 0) return text;
        var result = new StringBuilder(text.Length + 16);
        var copied = 0;
        while (next >= 0)
        {
            var at = copied + next;
            result.Append(text, copied, at - copied);
            var c = text[at];
            if (c == '\n' && indent)
            {
                result.Append('\n');
                if (at + 1 < text.Length && text[at + 1] is not (' ' or '\t' or '\n')) result.Append(ContinuationIndent);
            }
            else
            {
                result.Append(c switch
                {
                    '\n' => "\\n",
                    '\r' => "\\r",
                    < '\u0100' => "\\x" + ((int)c).ToString("X2", CultureInfo.InvariantCulture),
                    _ => "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture),
                });
            }
            copied = at + 1;
            next = text.AsSpan(copied).IndexOfAny(escaped);
        }
        return result.Append(text, copied, text.Length - copied).ToString();
    }
}
