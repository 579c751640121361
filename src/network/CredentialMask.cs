using System.Buffers;
using System.Collections;
using System.Text;
using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;

namespace ZorCommon.Network;

/// <summary>
/// Masks credential values before a text reaches a log line or an error report. One scanner serves JSON (at every
/// depth, JSON held in JSON strings included), URL query strings, forms and any other text, whole or cut short:
/// a name is matched as the text means it (JSON <c>\uXXXX</c> and URL <c>%XX</c> escapes read), and its value is
/// masked up to its closing quote, the next delimiter or the end of the text. Everything else is left as it came,
/// byte for byte; a text without a credential is returned as the same string.
/// </summary>
internal static partial class CredentialMask
{
    /// <summary>The text that stands for a masked value; says nothing of the value, not even its length.</summary>
    public const string Mask = "******";

    /// <summary>Names whose values are credentials.</summary>
    public static readonly IReadOnlyList<string> Names =
        ["accessToken", "access_token", "refresh_token", "clientSecret", "client_secret", "requestToken", "deviceId"];

    private static readonly HashSet<string> NameSet = new(Names, StringComparer.Ordinal);
    private static readonly string[] NameArray = [.. Names];
    private static readonly int LongestName = NameArray.Max(n => n.Length);

    // A text holds a credential only where it holds a name as it is, or an escape that could spell one.
    private static readonly SearchValues<string> Hints = SearchValues.Create([.. Names, "\\u", "%"], StringComparison.Ordinal);

    /// <summary>Whether a key names a credential.</summary>
    public static bool IsCredential(string? key) => key != null && NameSet.Contains(key);

    /// <summary>
    /// The JSON text of a map with its credentials masked; the map itself is not changed. Members of the map
    /// itself (not nested ones) named in <paramref name="extraNames"/> are masked too.
    /// </summary>
    public static string MaskMap(IDictionary? map, IEnumerable<string>? extraNames = null)
    {
        if (map == null) return "null";
        if (extraNames == null) return MaskText(NetworkJson.Serialize(map));
        var copy = JToken.FromObject(map, NetworkJson.Serializer);
        if (copy is JObject top)
        {
            foreach (var name in extraNames)
            {
                if (top.ContainsKey(name)) top[name] = Mask;
            }
        }
        return MaskText(NetworkJson.Serialize(copy));
    }

    /// <summary>
    /// The text with every credential value masked: "name": value pairs of JSON (a string, number, literal, object
    /// or array), name=value pairs of queries and forms, name: value in other text. Nothing else changes.
    /// </summary>
    public static string MaskText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        if (text.AsSpan().IndexOfAny(Hints) < 0) return text;
        StringBuilder? masked = null;
        var copied = 0;
        var i = 0;
        while (i < text.Length)
        {
            var next = text.AsSpan(i).IndexOfAny(StartChars);
            if (next < 0) break;
            i += next;
            if (!TryMatchName(text, i, out var nameEnd) || IsWordBefore(text, i))
            {
                i++;
                continue;
            }
            if (!TryFindValue(text, nameEnd, out var start, out var end, out var replacement))
            {
                i = nameEnd;
                continue;
            }
            masked ??= new StringBuilder(text.Length);
            masked.Append(text, copied, start - copied).Append(replacement);
            copied = end;
            i = end;
        }
        if (masked == null) return text;
        return masked.Append(text, copied, text.Length - copied).ToString();
    }

    /// <summary>
    /// An error text (a message, an exception's text form) with what the JSON reader or serializer quoted of a value
    /// under a credential name taken out: their messages put the value before the name ("Could not convert string
    /// to integer: …. Path 'data.accessToken'"), where <see cref="MaskText"/> cannot see it. Such a sentence keeps
    /// its exception type and its path; every other text comes back as the same string.
    /// </summary>
    public static string MaskErrorText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        if (!text.Contains(" Path '", StringComparison.Ordinal)) return text;
        var masked = false;
        var result = JsonErrorSentence().Replace(text, m =>
        {
            if (!PathNamesCredential(m.Groups["path"].Value)) return m.Value;
            masked = true;
            return m.Groups["lead"].Value + "A value under a credential name could not be read" + m.Groups["tail"].Value;
        });
        // The conversion's own failure, written as the inner exception, quotes the value again without the path.
        return masked ? InnerExceptionLine().Replace(result, m => m.Groups["lead"].Value + Mask) : text;
    }

    // Whether any member of a reader's path ("data.items[0].accessToken", "data['access_token']") names a credential.
    private static bool PathNamesCredential(string path)
    {
        foreach (Match member in PathMember().Matches(path))
        {
            var name = member.Groups["quoted"].Success ? member.Groups["quoted"].Value : member.Value;
            if (IsCredential(name)) return true;
        }
        return false;
    }

    // One sentence of a line that ends in the reader's " Path '…'": the exception type before it (if any) is kept.
    [GeneratedRegex(@"(?m)^(?<lead>[ \t]*(?:---> )?(?:[\w.`]*Exception: )?)(?<desc>[^\r\n]*?)(?<tail>\.? Path '(?<path>[^'\r\n]*)')")]
    private static partial Regex JsonErrorSentence();

    [GeneratedRegex(@"(?m)^(?<lead>[ \t]*---> [\w.`]+: )[^\r\n]*")]
    private static partial Regex InnerExceptionLine();

    [GeneratedRegex(@"\['(?<quoted>[^']*)'\]|[^.\[\]]+")]
    private static partial Regex PathMember();

    /// <summary>A URL with the credential parameters of its query masked.</summary>
    public static string MaskUrl(string? url) => url == null ? "" : MaskText(url);

    // The first characters of the names, and the starts of the escapes that could spell one.
    private static readonly SearchValues<char> StartChars = SearchValues.Create("arcd\\%");

    // Matches a credential name at p, reading escapes; the name must not run on into a longer word.
    private static bool TryMatchName(string s, int p, out int end)
    {
        end = p;
        // Most candidates end at their second character, which every name spells plainly after its first letter.
        if (p + 1 < s.Length && s[p + 1] is not ('\\' or '%'))
        {
            var second = s[p] switch { 'a' => 'c', 'r' or 'd' => 'e', 'c' => 'l', _ => '\0' };
            if (second != '\0' && s[p + 1] != second) return false;
        }
        Span<char> chars = stackalloc char[LongestName];
        var n = 0;
        var q = p;
        while (q < s.Length && n < LongestName)
        {
            q += ReadChar(s, q, out chars[n]);
            n++;
            var any = false;
            foreach (var name in NameArray)
            {
                if (name.Length < n || !name.AsSpan(0, n).SequenceEqual(chars[..n])) continue;
                any = true;
                if (name.Length == n && (q >= s.Length || !IsWordChar(ReadCharAt(s, q))))
                {
                    end = q;
                    return true;
                }
            }
            if (!any) return false;
        }
        return false;
    }

    // Finds the value after a matched name: an optional closing quote, white space, ':' or '=', white space, then
    // the value. Gives the span to replace and what replaces it; false when the text holds no value there.
    private static bool TryFindValue(string s, int nameEnd, out int start, out int end, out string replacement)
    {
        start = end = 0;
        replacement = Mask;
        var q = nameEnd;
        var nameQuote = ReadQuote(s, q);
        if (nameQuote.Length > 0) q += nameQuote.Length;
        q = SkipSpace(s, q);
        if (q >= s.Length) return false;
        var sepLength = ReadChar(s, q, out var sep);
        if (sep is not (':' or '=')) return false;
        q = SkipSpace(s, q + sepLength);
        if (q >= s.Length) return false;

        var valueQuote = ReadQuote(s, q);
        if (valueQuote.Length > 0)
        {
            start = q + valueQuote.Length;
            end = FindClosingQuote(s, start, valueQuote);
            return true;
        }
        start = q;
        end = s[q] is '{' or '[' ? SkipBalanced(s, q) : ScanScalar(s, q);
        if (end == start) return false;
        // A JSON member keeps a JSON value: the mask goes in quotes of the name's own kind.
        if (nameQuote.Length > 0) replacement = nameQuote.Text + Mask + nameQuote.Text;
        return true;
    }

    private readonly record struct Quote(string Text, int Length, char Kind, int Run);

    // A quote at p: '"' behind a run of backslashes (JSON inside JSON strings), a \u0022 escape, or '\''.
    private static Quote ReadQuote(string s, int p)
    {
        if (p >= s.Length) return default;
        if (s[p] == '\'') return new Quote("'", 1, '\'', 0);
        var q = p;
        while (q < s.Length && s[q] == '\\') q++;
        if (q < s.Length && s[q] == '"') return new Quote(s.Substring(p, q - p + 1), q - p + 1, '"', q - p);
        if (q > p && IsUnicodeEscape(s, q, out var c) && c == '"') return new Quote(s.Substring(p, q - p + 5), q - p + 5, 'u', 0);
        return default;
    }

    // Where the quoted value that starts at p ends (the start of its closing quote), or the end of the text.
    private static int FindClosingQuote(string s, int p, Quote open)
    {
        for (var k = p; k < s.Length; k++)
        {
            var c = s[k];
            if (open.Kind == '\'')
            {
                if (c == '\'') return k;
                continue;
            }
            // A bare quote closes a plain value, and ends the enclosing string of a value quoted deeper.
            if (c == '"') return k;
            if (c != '\\') continue;
            var runStart = k;
            while (k < s.Length && s[k] == '\\') k++;
            if (k >= s.Length) return s.Length;
            var run = k - runStart;
            if (open.Kind == 'u')
            {
                if (IsUnicodeEscape(s, k, out var u) && u == '"') return runStart;
                continue;
            }
            if (s[k] != '"') continue;
            if (run < open.Run) return runStart;
            // At nesting level n (n backslashes before its quotes) a quote closes when its run is n modulo 2n + 2:
            // the longer runs of that form are escaped backslashes of the value followed by the closing quote.
            if (run % (2 * open.Run + 2) == open.Run) return k - open.Run;
        }
        return s.Length;
    }

    // An object or array value: up to its matching bracket (brackets inside plain JSON strings ignored), or the end.
    private static int SkipBalanced(string s, int p)
    {
        var depth = 0;
        var inString = false;
        for (var k = p; k < s.Length; k++)
        {
            var c = s[k];
            if (c == '\\')
            {
                if (inString) k++;
                continue;
            }
            if (c == '"') inString = !inString;
            else if (inString) continue;
            else if (c is '{' or '[') depth++;
            else if (c is '}' or ']' && --depth == 0) return k + 1;
        }
        return s.Length;
    }

    // A bare value (number, literal, query value): up to the next delimiter, quote or the end.
    private static int ScanScalar(string s, int p)
    {
        var k = p;
        while (k < s.Length)
        {
            if (s[k] == '\\')
            {
                var q = k;
                while (q < s.Length && s[q] == '\\') q++;
                if (q >= s.Length || s[q] is '"' or 'n' or 'r' or 't') return k;
            }
            var length = ReadChar(s, k, out var c);
            if (IsDelimiter(c)) return k;
            k += length;
        }
        return k;
    }

    private static bool IsDelimiter(char c) => char.IsWhiteSpace(c) || c is ',' or '}' or ']' or '&' or ';' or '#' or '"' or '\'' or '<' or '>';

    private static int SkipSpace(string s, int p)
    {
        while (p < s.Length)
        {
            if (s[p] == '\\')
            {
                var q = p;
                while (q < s.Length && s[q] == '\\') q++;
                if (q < s.Length && s[q] is 'n' or 'r' or 't')
                {
                    p = q + 1;
                    continue;
                }
            }
            var length = ReadChar(s, p, out var c);
            if (!char.IsWhiteSpace(c)) return p;
            p += length;
        }
        return p;
    }

    // One character as the text means it: a \uXXXX escape (behind any run of backslashes), a %XX escape, or itself.
    private static int ReadChar(string s, int p, out char c)
    {
        var ch = s[p];
        if (ch == '\\')
        {
            var q = p;
            while (q < s.Length && s[q] == '\\') q++;
            if (IsUnicodeEscape(s, q, out c)) return q + 5 - p;
        }
        else if (ch == '%' && p + 2 < s.Length && IsHex(s[p + 1]) && IsHex(s[p + 2]))
        {
            c = (char)(HexValue(s[p + 1]) * 16 + HexValue(s[p + 2]));
            return 3;
        }
        c = ch;
        return 1;
    }

    private static char ReadCharAt(string s, int p)
    {
        ReadChar(s, p, out var c);
        return c;
    }

    // "u" and four hex digits at p (the backslashes before it already read).
    private static bool IsUnicodeEscape(string s, int p, out char c)
    {
        c = '\0';
        if (p + 4 >= s.Length || s[p] != 'u') return false;
        var value = 0;
        for (var k = p + 1; k <= p + 4; k++)
        {
            if (!IsHex(s[k])) return false;
            value = value * 16 + HexValue(s[k]);
        }
        c = (char)value;
        return true;
    }

    // Whether the name at p continues a longer word, reading an escape that ends just before it as its character.
    private static bool IsWordBefore(string s, int p)
    {
        if (p == 0) return false;
        var c = s[p - 1];
        if (!IsWordChar(c)) return false;
        if (p >= 6 && s[p - 6] == '\\' && IsUnicodeEscape(s, p - 5, out var u)) return IsWordChar(u);
        if (p >= 3 && s[p - 3] == '%' && IsHex(s[p - 2]) && IsHex(s[p - 1]))
            return IsWordChar((char)(HexValue(s[p - 2]) * 16 + HexValue(s[p - 1])));
        if (p >= 2 && s[p - 2] == '\\' && c is 'n' or 'r' or 't' or 'b' or 'f') return false;
        return true;
    }

    private static bool IsWordChar(char c) => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_';

    private static bool IsHex(char c) => c is (>= '0' and <= '9') or (>= 'a' and <= 'f') or (>= 'A' and <= 'F');

    private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
