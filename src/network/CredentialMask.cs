using System.Buffers;
using System.Collections;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using GameEngine;
using Newtonsoft.Json.Linq;

namespace ZorCommon.Network;

/// <summary>
/// Masks credential values before a text reaches a log line or an error report. One scanner serves JSON (at every
/// depth, JSON held in JSON strings included), URL query strings, forms and any other text, whole or cut short:
/// a name is matched as the JSON reader binds it (any letter case, JSON <c>\uXXXX</c> and URL <c>%XX</c> escapes
/// read, comments and white space skipped before the value), and its value is masked to its raw end: its closing
/// quote at its own depth, the end of its object or array, the next raw delimiter, the end of an enclosing
/// string or the end of the text. Everything else is left as it came, byte for byte; a text without a credential
/// is returned as the same string. The scan reads each character a bounded number of times, whatever the text.
/// </summary>
internal static partial class CredentialMask
{
    /// <summary>The text that stands for a masked value; says nothing of the value, not even its length.</summary>
    public const string Mask = LogSecrets.Mask;

    /// <summary>Names whose values are credentials.</summary>
    public static readonly IReadOnlyList<string> Names =
        ["accessToken", "access_token", "refresh_token", "clientSecret", "client_secret", "requestToken", "deviceId"];

    // The JSON reader binds a member to a field whatever its letter case, so the names are matched the same way.
    private static readonly HashSet<string> NameSet = new(Names, StringComparer.OrdinalIgnoreCase);
    private static readonly string[] UpperNames = [.. Names.Select(n => n.ToUpperInvariant())];
    private static readonly int LongestName = UpperNames.Max(n => n.Length);

    // Every spelling of a name holds the name as it is or an escape of one of its characters (all of them
    // ASCII letters or '_', 0x41 to 0x7A); other escapes (of a message's non-Latin text) cannot start one.
    private static readonly SearchValues<string> NameHints = SearchValues.Create([.. Names], StringComparison.OrdinalIgnoreCase);
    private static readonly SearchValues<char> EscapeStarts = SearchValues.Create("\\%");

    // ASCII sets search fastest; the few white-space characters beyond ASCII are looked for apart.
    private static readonly SearchValues<char> AsciiWhiteSpace = SearchValues.Create(
        [.. Enumerable.Range(0, 128).Select(c => (char)c).Where(char.IsWhiteSpace)]);

    // What ends a bare value: white space (beyond ASCII too), the JSON, query and markup delimiters, quotes and the
    // start of an escape. One set, so that a search never runs past the value's end.
    private static readonly SearchValues<char> ScalarStops = SearchValues.Create(
        [.. Enumerable.Range(0, char.MaxValue + 1).Select(c => (char)c).Where(c => char.IsWhiteSpace(c) || ",}];&#\"'<>\\".Contains(c))]);

    // For each position in a name and each ASCII character (upper case), the names that have it there; and the
    // names of each length.
    private static readonly int[,] NamesWith = BuildNamesWith();
    private static readonly int[] NamesOfLength = [.. Enumerable.Range(0, LongestName + 1)
        .Select(n => Enumerable.Range(0, UpperNames.Length).Where(j => UpperNames[j].Length == n).Sum(j => 1 << j))];

    private static int[,] BuildNamesWith()
    {
        var table = new int[LongestName, 128];
        for (var j = 0; j < UpperNames.Length; j++)
            for (var n = 0; n < UpperNames[j].Length; n++) table[n, UpperNames[j][n]] |= 1 << j;
        return table;
    }

    private static readonly SearchValues<char> DoubleQuoteStops = SearchValues.Create("\"\\");
    private static readonly SearchValues<char> SingleQuoteStops = SearchValues.Create("'\"\\");
    private static readonly SearchValues<char> BalancedStops = SearchValues.Create("{}[]\"'\\/");

    /// <summary>Whether a key names a credential (any letter case).</summary>
    public static bool IsCredential(string? key) => key != null && NameSet.Contains(key);

    /// <summary>
    /// Registers with <see cref="LogSecrets"/> the credentials a request goes out with: the text values under
    /// credential names in its context and at the top of its parameters.
    /// </summary>
    public static void RegisterHeld(HttpRequest request)
    {
        RegisterHeld(request.Context);
        switch (request)
        {
            case NormalJsonRequest json: RegisterHeld(json.Params); break;
            case NormalFormRequest form: RegisterHeld(form.Params); break;
        }
    }

    private static void RegisterHeld(IDictionary<string, object?>? map)
    {
        if (map == null) return;
        foreach (var (key, value) in map)
        {
            if (value is string text && IsCredential(key)) LogSecrets.Register(text);
        }
    }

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
    public static string MaskText(string? text) => MaskText(text, out _);

    /// <summary>
    /// <see cref="MaskText(string?)"/>, telling how many characters the scan read (each character once per look,
    /// the vectorised searches included), which stays within a small multiple of the text's length.
    /// </summary>
    internal static string MaskText(string? text, out long reads)
    {
        reads = 0;
        if (string.IsNullOrEmpty(text)) return text ?? "";
        if (text.AsSpan().IndexOfAny(EscapeStarts) < 0 && text.AsSpan().IndexOfAny(NameHints) < 0)
        {
            reads = text.Length;
            return text;
        }
        var scanner = new Scanner(text);
        var masked = scanner.Run();
        reads = scanner.Reads;
        return masked;
    }

    /// <summary>
    /// A text on its way to a log line or a report that may hold a reply or quote one (a message, an exception's
    /// text form): the reader's quotes of values under credential names (<see cref="MaskErrorText"/>), then the
    /// credential values by name (<see cref="MaskText(string?)"/>), then the credential values the client holds
    /// (<see cref="LogSecrets"/>), then the user name and password of every address (<see cref="UserInfoMask"/>).
    /// </summary>
    public static string MaskAll(string? text) => UserInfoMask.Mask(LogSecrets.MaskText(MaskText(MaskErrorText(text))));

    /// <summary>
    /// An error text (a message, an exception's text form) with what the JSON reader or serializer quoted of a value
    /// under a credential name taken out: their messages put the value before the name ("Could not convert string
    /// to integer: …. Path 'data.accessToken'"), where <see cref="MaskText(string?)"/> cannot see it. Such a sentence keeps
    /// its exception type and its path; every other text comes back as the same string.
    /// </summary>
    public static string MaskErrorText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        if (!text.Contains(PathMark, StringComparison.Ordinal)) return text;
        StringBuilder? b = null;
        var copied = 0;
        for (var lineStart = 0; lineStart < text.Length;)
        {
            var lineEnd = text.AsSpan(lineStart).IndexOfAny('\r', '\n');
            lineEnd = lineEnd < 0 ? text.Length : lineStart + lineEnd;
            if (FindCredentialSentence(text, lineStart, lineEnd, out var leadEnd, out var tailStart))
            {
                b ??= new StringBuilder(text.Length);
                b.Append(text, copied, leadEnd - copied).Append("A value under a credential name could not be read");
                copied = tailStart;
            }
            lineStart = lineEnd + 1;
        }
        if (b == null) return text;
        var result = b.Append(text, copied, text.Length - copied).ToString();
        // The conversion's own failure, written as the inner exception, quotes the value again without the path.
        return MaskInnerExceptionLines(result);
    }

    private const string PathMark = " Path '";

    // In one line, the sentence that ends in the reader's first " Path '…'" when that path names a credential: the
    // end of its lead (indent, "---> ", an exception type) and the start of its tail (an optional '.', then the path).
    private static bool FindCredentialSentence(string text, int lineStart, int lineEnd, out int leadEnd, out int tailStart)
    {
        leadEnd = tailStart = 0;
        var line = text.AsSpan(lineStart, lineEnd - lineStart);
        var mark = line.IndexOf(PathMark, StringComparison.Ordinal);
        if (mark < 0) return false;
        var pathStart = mark + PathMark.Length;
        var pathLength = line[pathStart..].IndexOf('\'');
        if (pathLength < 0) return false;
        if (!PathNamesCredential(line.Slice(pathStart, pathLength).ToString())) return false;
        var tail = mark > 0 && line[mark - 1] == '.' ? mark - 1 : mark;
        var lead = 0;
        while (lead < tail && line[lead] is ' ' or '\t') lead++;
        if (line[lead..tail].StartsWith("---> ", StringComparison.Ordinal)) lead += 5;
        var type = lead;
        while (type < tail && (char.IsLetterOrDigit(line[type]) || line[type] is '_' or '.' or '`')) type++;
        if (type - lead >= "Exception".Length && line[lead..type].EndsWith("Exception", StringComparison.Ordinal)
            && type + 2 <= tail && line[type] == ':' && line[type + 1] == ' ')
            lead = type + 2;
        // A line of ours that quotes the reader's message after a prefix of its own keeps the prefix: the sentence
        // starts at the reader's first words, when nothing before them is quoted (a value cannot move it).
        var sentence = line[lead..tail];
        var quote = sentence.IndexOfAny('\'', '"');
        var words = -1;
        foreach (var start in ReaderSentenceStarts)
        {
            var at = sentence.IndexOf(start, StringComparison.Ordinal);
            if (at >= 0 && (words < 0 || at < words)) words = at;
        }
        if (words > 0 && (quote < 0 || words < quote)) lead += words;
        leadEnd = lineStart + lead;
        tailStart = lineStart + tail;
        return true;
    }

    // How the JSON reader's and serializer's messages that end in " Path '…'" begin.
    private static readonly string[] ReaderSentenceStarts =
    [
        "Input string ", "Could not convert ", "Error converting value ", "Unexpected character ", "Invalid character ",
        "Error parsing ", "Unterminated ", "Bad JSON escape ", "Unexpected end ", "Error reading ", "Could not find member ",
        "Required property ", "Cannot deserialize ", "Unexpected token ", "Additional text ", "JSON integer ", "Could not cast ",
        "Unexpected state", "Invalid property identifier ", "Invalid JavaScript property identifier ",
    ];

    // Lines "---> Type: message" keep their lead; the message becomes the mask.
    private static string MaskInnerExceptionLines(string text)
    {
        if (!text.Contains("---> ", StringComparison.Ordinal)) return text;
        var b = new StringBuilder(text.Length);
        var copied = 0;
        for (var lineStart = 0; lineStart < text.Length;)
        {
            var lineEnd = text.AsSpan(lineStart).IndexOfAny('\r', '\n');
            lineEnd = lineEnd < 0 ? text.Length : lineStart + lineEnd;
            var line = text.AsSpan(lineStart, lineEnd - lineStart);
            var k = 0;
            while (k < line.Length && line[k] is ' ' or '\t') k++;
            if (line[k..].StartsWith("---> ", StringComparison.Ordinal))
            {
                var type = k + 5;
                var t = type;
                while (t < line.Length && (char.IsLetterOrDigit(line[t]) || line[t] is '_' or '.' or '`')) t++;
                if (t > type && t + 1 < line.Length && line[t] == ':' && line[t + 1] == ' ')
                {
                    b.Append(text, copied, lineStart + t + 2 - copied).Append(Mask);
                    copied = lineEnd;
                }
            }
            lineStart = lineEnd + 1;
        }
        return b.Append(text, copied, text.Length - copied).ToString();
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

    [GeneratedRegex(@"\['(?<quoted>[^']*)'\]|[^.\[\]]+")]
    private static partial Regex PathMember();

    /// <summary>A URL with the credential parameters of its query masked.</summary>
    public static string MaskUrl(string? url) => url == null ? "" : MaskText(url);

    /// <summary>
    /// A quote as the text writes it: '"' or a <c>\u0022</c> escape behind a run of backslashes, or '\''. JSON held in
    /// a JSON string at depth d writes its quotes behind 2^d - 1 backslashes (one more level doubles every backslash and
    /// escapes the quote), so the run says at which depth the quote delimits a string and which of its backslashes are
    /// the content of that string.
    /// </summary>
    private readonly record struct Quote(int Length, int Depth, bool Single, int Content)
    {
        public bool Found => Length > 0;
    }

    private sealed class Scanner(string s)
    {
        private readonly int _n = s.Length;
        // The masked text so far (rented, returned when done), and how much of the text it holds.
        private char[]? _out;
        private int _outLength;
        private int _copied;

        public long Reads { get; private set; }

        // The run of backslashes found last, and the next comment close or line end found last: asked again from a
        // later position inside what they cover, they answer without reading the text again.
        private int _runStart = -1, _runEnd = -1;
        private int _closeFrom = -1, _close = -1;
        // One line end per depth: names of two depths in turn would otherwise each search the text again.
        private int[]? _lineFrom, _line;
        private Skip?[]? _skips;
        private Skip? _spare;

        public string Run()
        {
            var i = 0;
            // Every start of a candidate before this position has been tried.
            var floor = 0;
            // The next plain name and the next escape start at or after i, each searched again only once passed.
            int nextName = -2, nextEscape = -2;
            while (i < _n)
            {
                if (nextName != -1 && nextName < i) nextName = Next(NameHints, i);
                if (nextEscape != -1 && nextEscape < i) nextEscape = Next(EscapeStarts, i);
                if (nextName < 0 && nextEscape < 0) break;
                var h = nextEscape < 0 || (nextName >= 0 && nextName < nextEscape) ? nextName : nextEscape;
                int start;
                var escapeLength = 0;
                if (h == nextEscape)
                {
                    if (!IsNameLetterEscape(h, out var skip))
                    {
                        i = skip;
                        continue;
                    }
                    escapeLength = ReadChar(h, out _);
                    start = WordStart(h, floor);
                    if (start < 0)
                    {
                        i = floor = h + escapeLength;
                        continue;
                    }
                }
                else start = h;
                if (IsWordBefore(start) || !TryMatchName(start, out var nameEnd))
                {
                    i = Math.Max(h + Math.Max(escapeLength, 1), i + 1);
                    if (escapeLength > 0) floor = i;
                    continue;
                }
                if (!TryFindValue(nameEnd, out var valueStart, out var valueEnd, out var replacement))
                {
                    i = floor = nameEnd;
                    continue;
                }
                Append(s.AsSpan(_copied, valueStart - _copied));
                Append(replacement);
                _copied = valueEnd;
                i = floor = Math.Max(valueEnd, nameEnd);
            }
            if (_skips != null)
            {
                foreach (var skip in _skips) skip?.Release();
            }
            _spare?.Release();
            if (_out == null) return s;
            Append(s.AsSpan(_copied));
            var masked = new string(_out, 0, _outLength);
            ArrayPool<char>.Shared.Return(_out);
            return masked;
        }

        private void Append(ReadOnlySpan<char> part)
        {
            if (_out == null || _outLength + part.Length > _out.Length)
            {
                var grown = ArrayPool<char>.Shared.Rent(Math.Max(_n + 64, 2 * (_outLength + part.Length)));
                if (_out != null)
                {
                    _out.AsSpan(0, _outLength).CopyTo(grown);
                    ArrayPool<char>.Shared.Return(_out);
                }
                _out = grown;
            }
            part.CopyTo(_out.AsSpan(_outLength));
            _outLength += part.Length;
        }

        private int Next(SearchValues<string> values, int from)
        {
            var found = s.AsSpan(from).IndexOfAny(values);
            Reads += found < 0 ? _n - from : found + 1;
            return found < 0 ? -1 : from + found;
        }

        private int Next(SearchValues<char> values, int from)
        {
            var found = s.AsSpan(from).IndexOfAny(values);
            Reads += found < 0 ? _n - from : found + 1;
            return found < 0 ? -1 : from + found;
        }

        // Whether the '\\' or '%' at h starts an escape of a character that names are made of (0x40 to 0x7F); else
        // where to look on (past the run of backslashes).
        private bool IsNameLetterEscape(int h, out int skip)
        {
            if (s[h] == '%')
            {
                skip = h + 1;
                return h + 2 < _n && s[h + 1] is >= '4' and <= '7' && IsHex(s[h + 2]);
            }
            var q = RunEnd(h);
            skip = q;
            return q + 4 < _n && s[q] == 'u' && s[q + 1] == '0' && s[q + 2] == '0' && s[q + 3] is >= '4' and <= '7' && IsHex(s[q + 4]);
        }

        // The start of the word that holds the escape at h, when a name can start there: back over plain word
        // characters, at most the length of the longest name and never before floor; -1 when none can.
        private int WordStart(int h, int floor)
        {
            var k = h;
            var limit = Math.Max(floor, h - (LongestName - 1));
            while (k > limit && IsWordChar(s[k - 1])) k--;
            Reads += h - k + 1;
            if (k == limit && k > floor && IsWordChar(s[k - 1])) return -1;
            return k;
        }

        // Matches a credential name at p in any letter case, reading escapes; the name must not run on into a longer word.
        private bool TryMatchName(int p, out int end)
        {
            end = p;
            // Most names are written as they are: compared in place, their end is known at once.
            if (s[p] is not ('\\' or '%'))
            {
                var first = char.ToUpperInvariant(s[p]);
                foreach (var name in UpperNames)
                {
                    if (name[0] != first || p + name.Length > _n || !s.AsSpan(p, name.Length).Equals(name, StringComparison.OrdinalIgnoreCase)) continue;
                    Reads += name.Length;
                    var after = p + name.Length;
                    if (after < _n && IsWordChar(ReadCharAt(after))) return false;
                    end = after;
                    return true;
                }
            }
            var alive = (1 << UpperNames.Length) - 1;
            var q = p;
            for (var n = 0; q < _n && n < LongestName; n++)
            {
                var length = ReadChar(q, out var c);
                Reads += length;
                q += length;
                c = char.ToUpperInvariant(c);
                alive &= c < 128 ? NamesWith[n, c] : 0;
                if (alive == 0) return false;
                if ((alive & NamesOfLength[n + 1]) != 0)
                {
                    if (q < _n && IsWordChar(ReadCharAt(q))) return false;
                    end = q;
                    return true;
                }
            }
            return false;
        }

        // Finds the value after a matched name: an optional closing quote, what the reader skips, ':' or '=', what the
        // reader skips, then the value. Gives the span to replace and what replaces it; false when no value is there.
        private bool TryFindValue(int nameEnd, out int start, out int end, out string replacement)
        {
            start = end = 0;
            replacement = Mask;
            var q = nameEnd;
            var nameQuote = ReadQuote(q);
            var depth = nameQuote.Found ? nameQuote.Depth : 0;
            q = SkipSpace(q + nameQuote.Length, depth);
            if (q >= _n) return false;
            var sepLength = ReadChar(q, out var sep);
            if (sep is not (':' or '=')) return false;
            // After '=' (a query or form), a percent escape of white space is the value's own first character.
            q = SkipSpace(q + sepLength, depth, percentSpace: sep != '=');
            if (q >= _n) return false;

            var valueQuote = ReadQuote(q);
            if (valueQuote.Found)
            {
                start = q + valueQuote.Length;
                end = valueQuote.Single ? FindSingleQuote(start, depth) : FindClosingQuote(start, valueQuote.Depth);
                return true;
            }
            start = q;
            end = s[q] is '{' or '[' ? SkipBalanced(q, depth) : ScanScalar(q);
            if (end <= start) return false;
            // A JSON member keeps a JSON value: the mask goes in quotes of the name's own kind.
            if (nameQuote.Found)
            {
                var quote = QuoteText(nameQuote, nameEnd);
                replacement = quote switch { "\"" => QuotedMask, "\\\"" => EscapedQuotedMask, _ => quote + Mask + quote };
            }
            return true;
        }

        private const string QuotedMask = "\"" + Mask + "\"";
        private const string EscapedQuotedMask = "\\\"" + Mask + "\\\"";

        // The quote's own characters, without the backslashes that are content of the string it closes.
        private string QuoteText(Quote quote, int at) => s.Substring(at + quote.Content, quote.Length - quote.Content);

        // A quote at p: '\'', or '"' or \u0022 behind a run of backslashes.
        private Quote ReadQuote(int p)
        {
            if (p >= _n) return default;
            if (s[p] == '\'') return new Quote(1, 0, true, 0);
            var q = RunEnd(p);
            var run = q - p;
            if (q < _n && s[q] == '"') return new Quote(run + 1, RawDepth(run, out var content), false, content);
            if (run > 0 && IsEscapedQuote(q)) return new Quote(run + 5, EscapeDepth(run, out var content), false, content);
            return default;
        }

        // Where the quoted value at depth d that starts at p ends: before the backslashes of its closing quote (a
        // quote of that depth), or of the closing quote of an enclosing string (a shallower one); else the end of the text.
        private int FindClosingQuote(int p, int d)
        {
            var k = p;
            while (k < _n)
            {
                var next = s.AsSpan(k).IndexOfAny(DoubleQuoteStops);
                Reads += next < 0 ? _n - k : next + 1;
                if (next < 0) return _n;
                k += next;
                if (s[k] == '"') return k; // a bare quote ends a string at every depth
                var q = RunEnd(k);
                var run = q - k;
                if (q >= _n) return _n;
                if (s[q] == '"')
                {
                    if (RawDepth(run, out var content) <= d) return k + content;
                    k = q + 1;
                }
                else if (IsEscapedQuote(q))
                {
                    if (EscapeDepth(run, out var content) <= d) return k + content;
                    k = q + 5;
                }
                else k = q;
            }
            return _n;
        }

        // Where a single-quoted value ends: at a '\'' whose backslashes are pairs of the value's own depth, or where an
        // enclosing string ends.
        private int FindSingleQuote(int p, int d)
        {
            var k = p;
            while (k < _n)
            {
                var next = s.AsSpan(k).IndexOfAny(SingleQuoteStops);
                Reads += next < 0 ? _n - k : next + 1;
                if (next < 0) return _n;
                k += next;
                if (s[k] == '\'') return k;
                if (s[k] == '"')
                {
                    if (d == 0) { k++; continue; }
                    return k;
                }
                var q = RunEnd(k);
                var run = q - k;
                if (q >= _n) return _n;
                if (s[q] == '\'')
                {
                    if (IsPairsOfDepth(run, d)) return q;
                    k = q + 1;
                }
                else if (s[q] == '"' || IsEscapedQuote(q))
                {
                    var quoteDepth = s[q] == '"' ? RawDepth(run, out var content) : EscapeDepth(run, out content);
                    if (quoteDepth < d) return k + content;
                    k = q + (s[q] == '"' ? 1 : 5);
                }
                else k = q;
            }
            return _n;
        }

        // An object or array value at depth d: to its matching bracket (brackets in its strings and comments
        // ignored), to the end of an enclosing string, or to the end of the text.
        private int SkipBalanced(int p, int d)
        {
            var depth = 0;
            var inDouble = false;
            var inSingle = false;
            var k = p;
            while (k < _n)
            {
                var next = s.AsSpan(k).IndexOfAny(BalancedStops);
                Reads += next < 0 ? _n - k : next + 1;
                if (next < 0) return _n;
                k += next;
                var c = s[k];
                if (c is '"' or '\\')
                {
                    var q = RunEnd(k);
                    var run = q - k;
                    if (q >= _n) return _n;
                    int quoteDepth, content, length;
                    if (s[q] == '"')
                    {
                        quoteDepth = RawDepth(run, out content);
                        length = 1;
                    }
                    else if (run > 0 && IsEscapedQuote(q))
                    {
                        quoteDepth = EscapeDepth(run, out content);
                        length = 5;
                    }
                    else
                    {
                        if (s[q] == '\'' && !inDouble && IsPairsOfDepth(run, d)) inSingle = !inSingle;
                        k = q + 1;
                        continue;
                    }
                    if (quoteDepth < d) return k + content;
                    if (quoteDepth == d && !inSingle) inDouble = !inDouble;
                    k = q + length;
                    continue;
                }
                if (c == '\'')
                {
                    if (!inDouble) inSingle = !inSingle;
                    k++;
                    continue;
                }
                if (inDouble || inSingle)
                {
                    k++;
                    continue;
                }
                if (c == '/')
                {
                    k = SkipComment(k, d) ?? k + 1;
                    if (k < 0) return _n;
                    continue;
                }
                if (c is '{' or '[') depth++;
                else if (--depth <= 0) return k + 1;
                k++;
            }
            return _n;
        }

        // A bare value (number, literal, query value): up to the next raw delimiter or quote, or the end. A percent
        // escape is part of the value whatever it stands for; only the raw delimiter ends it.
        private int ScanScalar(int p)
        {
            var k = p;
            while (k < _n)
            {
                var next = s.AsSpan(k).IndexOfAny(ScalarStops);
                Reads += next < 0 ? _n - k : next + 1;
                if (next < 0) return _n;
                k += next;
                if (s[k] != '\\') return k;
                var q = RunEnd(k);
                // Behind backslashes: a quote or an escaped line break or tab ends a value held in a JSON string.
                if (q >= _n || s[q] is '"' or 'n' or 'r' or 't' || IsEscapedQuote(q)) return k;
                k = q;
            }
            return _n;
        }

        // What the JSON reader skips between a name and its value: white space, raw or escaped, and comments.
        // A name inside a skipped comment starts a skip of its own that may go on over the same comments: once it
        // reaches a place that a kept skip of its depth passed, it ends where that one ended. Two skips are kept per
        // depth, the one that reached furthest and the latest other one, as skips that read the same comments
        // differently (a line comment inside a block comment) may take turns.
        private int SkipSpace(int p, int d, bool percentSpace = true)
        {
            var slot = 2 * (2 * d + (percentSpace ? 1 : 0));
            var far = _skips?[slot];
            var recent = _skips?[slot + 1];
            Skip? walk = null;
            while (p < _n)
            {
                if (walk != null || far != null)
                {
                    var known = far != null && far.Passed(p, this) ? far : recent != null && recent.Passed(p, this) ? recent : null;
                    if (known != null)
                    {
                        // The kept skip goes on from here.
                        if (walk != null) Recycle(walk);
                        return known.End;
                    }
                    walk?.Add(p);
                }
                Reads++;
                var c = s[p];
                if (c == '\\')
                {
                    var q = RunEnd(p);
                    if (q < _n && s[q] is 'n' or 'r' or 't')
                    {
                        p = q + 1;
                        continue;
                    }
                }
                else if (c == '/')
                {
                    var after = SkipComment(p, d);
                    if (after == null) return Finish(walk, slot, p);
                    if (after < 0) return Finish(walk, slot, _n);
                    if (walk == null)
                    {
                        walk = _spare ?? new Skip();
                        _spare = null;
                        walk.Add(p);
                    }
                    p = after.Value;
                    continue;
                }
                else if (char.IsWhiteSpace(c))
                {
                    var run = c < 128 ? s.AsSpan(p).IndexOfAnyExcept(AsciiWhiteSpace) : 1;
                    Reads += run < 0 ? _n - p : run + 1;
                    p = run < 0 ? _n : p + run;
                    continue;
                }
                var length = ReadChar(p, out var decoded);
                Reads += length;
                if (length == 1 || !char.IsWhiteSpace(decoded) || (!percentSpace && c == '%')) return Finish(walk, slot, p);
                p += length;
            }
            return Finish(walk, slot, p);
        }

        // A skip that passed a comment is kept with where it ended (two slots per depth and kind of skip): as the
        // furthest when it reached furthest (the one before becomes the latest other), else as the latest other.
        private int Finish(Skip? walk, int slot, int end)
        {
            if (walk == null) return end;
            walk.End = end;
            _skips ??= new Skip?[4 * (MaxDepth + 1)];
            ref var far = ref _skips[slot];
            ref var recent = ref _skips[slot + 1];
            if (recent != null) Recycle(recent);
            if (far == null || end >= far.End)
            {
                recent = far;
                far = walk;
            }
            else recent = walk;
            return end;
        }

        // A skip no longer kept: its buffer serves the next one.
        private void Recycle(Skip skip)
        {
            if (_spare == null)
            {
                skip.Reset();
                _spare = skip;
            }
            else skip.Release();
        }

        // The places a skip passed from its first comment on, in order (a rented buffer), and where it ended.
        private sealed class Skip
        {
            private int[] _at = ArrayPool<int>.Shared.Rent(16);
            private int _count;
            // Where the last look ended: skips look up places in order, so the next one is usually a step or two on.
            private int _cursor;

            public int End { get; set; }

            public void Add(int p)
            {
                if (_count == _at.Length)
                {
                    var grown = ArrayPool<int>.Shared.Rent(2 * _count);
                    _at.AsSpan(0, _count).CopyTo(grown);
                    ArrayPool<int>.Shared.Return(_at);
                    _at = grown;
                }
                _at[_count++] = p;
            }

            public bool Passed(int p, Scanner scanner)
            {
                if (_count == 0 || p < _at[0] || p > _at[_count - 1]) return false;
                if (_at[_cursor] <= p)
                {
                    for (var step = 0; step < 8 && _cursor < _count - 1 && _at[_cursor] < p; step++) _cursor++;
                    scanner.Reads += 8;
                    if (_at[_cursor] >= p) return _at[_cursor] == p;
                }
                var found = _at.AsSpan(0, _count).BinarySearch(p);
                scanner.Reads += BitOperations.Log2((uint)_count) + 1;
                _cursor = found >= 0 ? found : Math.Min(~found, _count - 1);
                return found >= 0;
            }

            // Empty again, for another skip.
            public void Reset()
            {
                _count = 0;
                _cursor = 0;
            }

            public void Release()
            {
                if (_count < 0) return;
                ArrayPool<int>.Shared.Return(_at);
                _count = -1;
            }
        }

        // A comment at p: where it ends (-1 when it runs to the end of the text), or null when p starts none.
        // A line comment inside a JSON string at depth d ends at the line break of that depth.
        private int? SkipComment(int p, int d)
        {
            if (p + 1 >= _n || s[p] != '/') return null;
            if (s[p + 1] == '*')
            {
                var close = NextCommentClose(p + 2);
                return close < 0 ? -1 : close + 2;
            }
            if (s[p + 1] == '/')
            {
                var line = NextLineEnd(p + 2, d);
                return line < 0 ? -1 : line;
            }
            return null;
        }

        private int NextCommentClose(int p)
        {
            if (_closeFrom >= 0 && p >= _closeFrom && (_close < 0 || p <= _close)) return _close;
            var found = s.AsSpan(p).IndexOf("*/", StringComparison.Ordinal);
            Reads += found < 0 ? _n - p : found + 2;
            _closeFrom = p;
            _close = found < 0 ? -1 : p + found;
            return _close;
        }

        // The next line break of depth d at or after p: a raw one at depth 0; deeper, an escaped 'n' or 'r' behind
        // 2^(d-1) backslashes (after any pairs that are content).
        private int NextLineEnd(int p, int d)
        {
            if (_lineFrom == null)
            {
                _lineFrom = new int[MaxDepth + 1];
                _line = new int[MaxDepth + 1];
                Array.Fill(_lineFrom, -1);
            }
            if (_lineFrom[d] >= 0 && p >= _lineFrom[d] && (_line![d] < 0 || p <= _line[d])) return _line![d];
            var found = -1;
            if (d == 0)
            {
                var next = s.AsSpan(p).IndexOfAny('\n', '\r');
                Reads += next < 0 ? _n - p : next + 1;
                found = next < 0 ? -1 : p + next;
            }
            else
            {
                var k = p;
                while (k < _n)
                {
                    var next = s.AsSpan(k).IndexOf('\\');
                    Reads += next < 0 ? _n - k : next + 1;
                    if (next < 0) break;
                    k += next;
                    var q = RunEnd(k);
                    if (q < _n && s[q] is 'n' or 'r' && BitOperations.TrailingZeroCount(q - k) == d - 1)
                    {
                        found = k;
                        break;
                    }
                    k = q;
                }
            }
            _lineFrom[d] = p;
            _line![d] = found;
            return found;
        }

        // The end of the run of backslashes at p (p itself when there is none).
        private int RunEnd(int p)
        {
            if (p >= _n || s[p] != '\\') return p;
            if (p >= _runStart && p < _runEnd) return _runEnd;
            var run = s.AsSpan(p).IndexOfAnyExcept('\\');
            Reads += run < 0 ? _n - p : run + 1;
            _runStart = p;
            _runEnd = run < 0 ? _n : p + run;
            return _runEnd;
        }

        // One character as the text means it: a \uXXXX escape (behind any run of backslashes), a %XX escape, or itself.
        private int ReadChar(int p, out char c)
        {
            var ch = s[p];
            if (ch == '\\')
            {
                var q = RunEnd(p);
                if (IsUnicodeEscape(q, out c)) return q + 5 - p;
            }
            else if (ch == '%' && p + 2 < _n && IsHex(s[p + 1]) && IsHex(s[p + 2]))
            {
                c = (char)(HexValue(s[p + 1]) * 16 + HexValue(s[p + 2]));
                return 3;
            }
            c = ch;
            return 1;
        }

        private char ReadCharAt(int p)
        {
            ReadChar(p, out var c);
            return c;
        }

        // "u" and four hex digits at p (the backslashes before it already read).
        private bool IsUnicodeEscape(int p, out char c)
        {
            c = '\0';
            Reads += 5;
            if (p + 4 >= _n || s[p] != 'u') return false;
            var value = 0;
            for (var k = p + 1; k <= p + 4; k++)
            {
                if (!IsHex(s[k])) return false;
                value = value * 16 + HexValue(s[k]);
            }
            c = (char)value;
            return true;
        }

        private bool IsEscapedQuote(int p) => IsUnicodeEscape(p, out var c) && c == '"';

        // Whether the name at p continues a longer word, reading an escape that ends just before it as its character.
        private bool IsWordBefore(int p)
        {
            if (p == 0) return false;
            var c = s[p - 1];
            if (!IsWordChar(c)) return false;
            if (p >= 6 && s[p - 6] == '\\' && IsUnicodeEscape(p - 5, out var u)) return IsWordChar(u);
            if (p >= 3 && s[p - 3] == '%' && IsHex(s[p - 2]) && IsHex(s[p - 1]))
                return IsWordChar((char)(HexValue(s[p - 2]) * 16 + HexValue(s[p - 1])));
            if (p >= 2 && s[p - 2] == '\\' && c is 'n' or 'r' or 't' or 'b' or 'f') return false;
            return true;
        }
    }

    // The deepest depth a run of backslashes (an int's length) can give a quote.
    private const int MaxDepth = 31;

    // The depth of a '"' behind a run of backslashes: the number of its trailing one bits; the rest are content.
    private static int RawDepth(int run, out int content)
    {
        var depth = BitOperations.TrailingZeroCount(~run);
        content = run - (int)((1L << depth) - 1);
        return depth;
    }

    // The depth of a \u0022 behind a run of at least one backslash: the escape takes effect at the first level where
    // the backslashes before it are odd; from there it is a '"' behind the remaining ones.
    private static int EscapeDepth(int run, out int content)
    {
        var even = BitOperations.TrailingZeroCount(run);
        var rest = run >> (even + 1);
        var more = BitOperations.TrailingZeroCount(~rest);
        var depth = even + 1 + more;
        var pairs = (rest - (int)((1L << more) - 1)) >> more;
        content = (int)Math.Min((long)pairs << depth, run);
        return depth;
    }

    // Whether a run of backslashes before a '\'' stands for an even number of them at depth d (the quote then delimits).
    private static bool IsPairsOfDepth(int run, int d) => d >= 31 ? run == 0 : (run & (int)((2L << d) - 1)) == 0;

    private static bool IsWordChar(char c) => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_';

    private static bool IsHex(char c) => c is (>= '0' and <= '9') or (>= 'a' and <= 'f') or (>= 'A' and <= 'F');

    private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
