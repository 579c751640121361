using System.Buffers;
using System.Globalization;
using System.Text;

namespace GameEngine;

/// <summary>
/// Keeps every written log line one line of ours whatever text a line carries. Text from outside (reply bodies,
/// headers, server messages, URLs) goes through <see cref="Text"/> where it is put into a message: its line breaks and
/// other control characters (C0 but tab, DEL, C1, ESC) are written as visible escapes. The sinks pass every line
/// through <see cref="Line"/>, which does the same except for the line breaks the library writes itself: those start
/// a continuation line that is indented (a stack frame, " ---> " of an inner exception, " Body:"), begins a message's
/// JSON text ('{'), or closes an awaited stack ("--- End of stack trace"), none of which can pass for the start of a
/// log line.
/// </summary>
public static class LogEscape
{
    private const string AsyncStackEnd = "--- End of stack trace from previous location";

    private static readonly SearchValues<char> Controls = SearchValues.Create(
        Enumerable.Range(0, 0x20).Where(c => c != '\t').Concat(Enumerable.Range(0x7F, 0x21)).Select(c => (char)c).ToArray());

    /// <summary>The text with every control character but tab written as a visible escape ("\n", "\r", "\x1B").</summary>
    public static string Text(string? text) => Escape(text, keepOwnBreaks: false);

    /// <summary>A whole line for a sink: as <see cref="Text"/>, keeping the library's own line breaks (above).</summary>
    public static string Line(string? text) => Escape(text, keepOwnBreaks: true);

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
        if (exception.Message.AsSpan().IndexOfAny(Controls) >= 0) messages.Add(exception.Message);
        if (exception is AggregateException aggregate)
        {
            foreach (var inner in aggregate.InnerExceptions) Collect(inner, messages, depth + 1);
        }
        else
        {
            Collect(exception.InnerException, messages, depth + 1);
        }
    }

    private static string Escape(string? text, bool keepOwnBreaks)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var next = text.AsSpan().IndexOfAny(Controls);
        if (next < 0) return text;
        var result = new StringBuilder(text.Length + 16);
        var copied = 0;
        while (next >= 0)
        {
            var at = copied + next;
            result.Append(text, copied, at - copied);
            var c = text[at];
            if (c == '\n' && keepOwnBreaks && IsOwnContinuation(text, at + 1)) result.Append('\n');
            else result.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                _ => "\\x" + ((int)c).ToString("X2", CultureInfo.InvariantCulture),
            });
            copied = at + 1;
            next = text.AsSpan(copied).IndexOfAny(Controls);
        }
        return result.Append(text, copied, text.Length - copied).ToString();
    }

    private static bool IsOwnContinuation(string text, int start) =>
        start < text.Length && (text[start] is ' ' or '\t' or '{' || text.AsSpan(start).StartsWith(AsyncStackEnd, StringComparison.Ordinal));
}
