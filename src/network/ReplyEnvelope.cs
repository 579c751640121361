using System.Globalization;
using System.Text;
using System.Text.Json;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace ZorCommon.Network;

/// <summary>
/// The members of a reply's top-level JSON object that the interceptors and the encrypted decode read ("code",
/// "msg" and where "data" lies), read once per reply with a streaming reader instead of a token tree, so a large
/// reply costs no more than its text. The values read as the token tree would give them: the last of a repeated
/// name wins, texts are their content, other values their invariant text form, objects and arrays their compact
/// JSON. Bytes that are strict JSON are read in place; anything else goes through the lenient reader of the
/// serializer, which also raises the errors the tree would raise.
/// </summary>
internal sealed class ReplyEnvelope
{
    /// <summary>The kinds of the "data" value.</summary>
    public enum DataKind { Absent, Null, Text, Other }

    /// <summary>Whether the object has "code".</summary>
    public bool HasCode { get; private set; }

    /// <summary>The text form of "code" (empty for null).</summary>
    public string CodeText { get; private set; } = "";

    /// <summary>Whether the object has "msg".</summary>
    public bool HasMsg { get; private set; }

    /// <summary>The text form of "msg" (empty when absent or null).</summary>
    public string MsgText { get; private set; } = "";

    /// <summary>
    /// Whether <see cref="Timestamp"/> is what the serializer reads into an envelope, without error: the members it
    /// binds ("code", "msg", "timestamp" in any letter case) are in their plain forms and their names are unescaped ASCII.
    /// </summary>
    public bool TimestampSure { get; private set; }

    /// <summary>The last "timestamp" (any letter case); 0 without one.</summary>
    public long Timestamp { get; private set; }

    /// <summary>The text that <see cref="Place"/> and <see cref="LargeOthers"/> refer to: the reply text, or the strict form of it that was read.</summary>
    internal string? Source { get; set; }

    /// <summary>The kind of the last "data" value.</summary>
    public DataKind Data { get; private set; }

    /// <summary>
    /// Where "data" lies in the reply text, when the reply was read in place: the first member's value (where
    /// the tree keeps the member) and the spans of every later member with the separator before it.
    /// </summary>
    internal DataPlace? Place { get; private set; }

    /// <summary>
    /// Large values of top-level members that no envelope member reads, by name, with where they lie in the text:
    /// a reply type that binds none of these names reads the same with each such value written as 0.
    /// </summary>
    internal IReadOnlyList<(string Name, Span Value)> LargeOthers { get; private set; } = [];

    /// <summary>
    /// Where the value of "msg" lies when it is a long text and no other member binds the envelope's message (in any
    /// letter case, or under a name that might match): a reading may take it from <see cref="MsgText"/> instead.
    /// </summary>
    internal Span? LargeMsg { get; private set; }

    // Values at least this long are worth leaving out of a reading that does not bind them.
    private const int LargeValue = 64 * 1024;

    // The serializer's own limit, counted alike: a text it would refuse for its depth is never read in place.
    private const int InPlaceMaxDepth = 64;

    internal readonly record struct Span(int Start, int Length);

    internal sealed record DataPlace(Span FirstValue, Span LastText, bool LastIsEscaped, IReadOnlyList<Span> Repeats);

    /// <summary>Reads the reply text (decoded from <paramref name="raw"/> when given); raises for text that is not a JSON object.</summary>
    public static ReplyEnvelope Read(string text, byte[]? raw)
    {
        if (raw != null && TryReadInPlace(raw, out var envelope)) return envelope;
        return ReadLenient(text);
    }

    /// <summary>A strict JSON reading over the reply's own bytes; false for anything the strict reader does not take.</summary>
    internal static bool TryReadInPlace(ReadOnlySpan<byte> raw, out ReplyEnvelope envelope)
    {
        envelope = new ReplyEnvelope { TimestampSure = true };
        try
        {
            var reader = new Utf8JsonReader(raw, new JsonReaderOptions { MaxDepth = InPlaceMaxDepth });
            var large = new List<(int NameStart, int NameLength, int Start, int End)>();
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            var repeats = new List<(int From, int To)>();
            (int Start, int End)? firstData = null;
            (int Start, int End, bool Escaped) lastData = default;
            (int Start, int End)? lastCode = null, lastMsg = null;
            var msgBinders = 0;
            var lastMsgIsText = false;
            var previousEnd = (int)reader.BytesConsumed;
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject)
                {
                    if (reader.Read()) return false;
                    if (firstData is { } first) envelope.Place = PlaceOf(raw, first, lastData, repeats);
                    // The last of a repeated name wins: only its text is made.
                    if (lastCode is { } code) (envelope.HasCode, envelope.CodeText) = (true, TextOf(raw[code.Start..code.End]));
                    if (lastMsg is { } msg) (envelope.HasMsg, envelope.MsgText) = (true, TextOf(raw[msg.Start..msg.End]));
                    // A long text that is the only member binding "msg" can be read apart from the rest.
                    if (lastMsg is { } only && lastMsgIsText && msgBinders == 1 && only.End - only.Start >= LargeValue)
                    {
                        var map = new CharOffsets(raw);
                        var charStart = map.At(only.Start);
                        envelope.LargeMsg = new Span(charStart, map.At(only.End) - charStart);
                    }
                    if (large.Count > 0)
                    {
                        var others = new List<(string, Span)>(large.Count);
                        var map = new CharOffsets(raw);
                        foreach (var member in large)
                        {
                            var charStart = map.At(member.Start);
                            others.Add((Encoding.UTF8.GetString(raw.Slice(member.NameStart, member.NameLength)), new Span(charStart, map.At(member.End) - charStart)));
                        }
                        envelope.LargeOthers = others;
                    }
                    return true;
                }
                var bound = BoundMember(ref reader);
                var (nameStart, nameLength) = reader.ValueIsEscaped ? (-1, 0) : ((int)reader.TokenStartIndex + 1, reader.ValueSpan.Length);
                var isCode = reader.ValueTextEquals("code"u8);
                var isMsg = !isCode && reader.ValueTextEquals("msg"u8);
                var isData = !isCode && !isMsg && reader.ValueTextEquals("data"u8);
                if (!reader.Read()) return false;
                var start = (int)reader.TokenStartIndex;
                var type = reader.TokenType;
                var escaped = type == JsonTokenType.String && reader.ValueIsEscaped;
                if (envelope.TimestampSure && !PlainForm(ref reader, bound, envelope)) envelope.TimestampSure = false;
                reader.Skip();
                var end = (int)reader.BytesConsumed;
                if (bound is Bound.Msg or Bound.Unsure) msgBinders++;
                if (isCode) lastCode = (start, end);
                else if (isMsg) (lastMsg, lastMsgIsText) = ((start, end), type == JsonTokenType.String);
                else if (isData)
                {
                    envelope.Data = type switch
                    {
                        JsonTokenType.Null => DataKind.Null,
                        JsonTokenType.String => DataKind.Text,
                        _ => DataKind.Other,
                    };
                    if (firstData == null) firstData = (start, end);
                    else repeats.Add((previousEnd, end));
                    lastData = (start, end, escaped);
                }
                else if (bound == Bound.Other && !isData && nameStart >= 0 && end - start >= LargeValue)
                {
                    large.Add((nameStart, nameLength, start, end));
                }
                previousEnd = end;
            }
            return false;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or Newtonsoft.Json.JsonException or InvalidOperationException or FormatException)
        {
            return false;
        }
    }

    private enum Bound { Other, Code, Msg, Timestamp, Unsure }

    // The envelope member that the serializer binds a name to: it matches names without regard to case; names
    // it might match otherwise (escaped, not ASCII) are unsure.
    private static Bound BoundMember(ref Utf8JsonReader reader)
    {
        if (reader.ValueIsEscaped) return Bound.Unsure;
        var name = reader.ValueSpan;
        foreach (var b in name)
        {
            if (b >= 0x80) return Bound.Unsure;
        }
        if (Ascii.EqualsIgnoreCase(name, "timestamp"u8)) return Bound.Timestamp;
        if (Ascii.EqualsIgnoreCase(name, "code"u8)) return Bound.Code;
        if (Ascii.EqualsIgnoreCase(name, "msg"u8)) return Bound.Msg;
        return Bound.Other;
    }

    // Whether the value of a bound member is in the form the serializer reads without error (an integer code and
    // timestamp, a text or null msg); takes the timestamp.
    private static bool PlainForm(ref Utf8JsonReader reader, Bound bound, ReplyEnvelope envelope)
    {
        switch (bound)
        {
            case Bound.Unsure: return false;
            case Bound.Timestamp:
                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt64(out var timestamp)) return false;
                envelope.Timestamp = timestamp;
                return true;
            case Bound.Code: return reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out _);
            case Bound.Msg: return reader.TokenType is JsonTokenType.String or JsonTokenType.Null;
            default: return true;
        }
    }

    // The text form of one JSON value in strict form: what the token tree's value gives.
    private static string TextOf(ReadOnlySpan<byte> raw)
    {
        var reader = new Utf8JsonReader(raw, new JsonReaderOptions { MaxDepth = InPlaceMaxDepth });
        reader.Read();
        switch (reader.TokenType)
        {
            case JsonTokenType.String: return reader.GetString() ?? "";
            case JsonTokenType.Null: return "";
            case JsonTokenType.True: return "True";
            case JsonTokenType.False: return "False";
            case JsonTokenType.Number:
                // The serializer's reading of the number ("1e3" is 1000, "-0" is 0) gives its text form.
                return LenientTextOf(Encoding.UTF8.GetString(reader.ValueSpan));
            default:
                var start = (int)reader.TokenStartIndex;
                reader.Skip();
                return Compact(Encoding.UTF8.GetString(raw[start..(int)reader.BytesConsumed]));
        }
    }

    // Character offsets of byte offsets taken in increasing order, counting each stretch once.
    private ref struct CharOffsets(ReadOnlySpan<byte> raw)
    {
        private readonly ReadOnlySpan<byte> _raw = raw;
        private int _byte;
        private int _char;

        public int At(int byteOffset)
        {
            _char += Encoding.UTF8.GetCharCount(_raw[_byte..byteOffset]);
            _byte = byteOffset;
            return _char;
        }
    }

    // Byte offsets become character offsets of the text decoded from the same bytes, in one pass over them however
    // often "data" is repeated: the last value lies inside the last repeat.
    private static DataPlace PlaceOf(ReadOnlySpan<byte> raw, (int Start, int End) first, (int Start, int End, bool Escaped) last, List<(int From, int To)> repeats)
    {
        var map = new CharOffsets(raw);
        var firstStart = map.At(first.Start);
        var firstValue = new Span(firstStart, map.At(first.End) - firstStart);
        var lastText = firstValue;
        var spans = new List<Span>(repeats.Count);
        for (var i = 0; i < repeats.Count; i++)
        {
            var from = map.At(repeats[i].From);
            if (i == repeats.Count - 1)
            {
                var lastStart = map.At(last.Start);
                lastText = new Span(lastStart, map.At(last.End) - lastStart);
            }
            var to = map.At(repeats[i].To);
            spans.Add(new Span(from, to - from));
        }
        return new DataPlace(firstValue, lastText, last.Escaped, spans);
    }

    /// <summary>
    /// The text to read into <paramref name="type"/>: the reply text with the large values of members that the
    /// type does not bind written as 0, or the text itself when there are none or the type might read them.
    /// </summary>
    internal string ForReading(string text, Type type) => ForReading(text, type, out _);

    /// <summary>
    /// As <see cref="ForReading(string, Type)"/>, with a long "msg" also written as an empty text when the type reads
    /// it into the envelope's own field (<paramref name="msgApart"/>): the caller then sets it to <see cref="MsgText"/>.
    /// </summary>
    internal string ForReading(string text, Type type, out bool msgApart)
    {
        var cuts = UnboundFor(type).Select(c => (c, "0")).ToList();
        msgApart = MsgApartFor(type) != null;
        if (msgApart) cuts.Add((LargeMsg!.Value, "\"\""));
        return cuts.Count == 0 ? text : Rewrite(text, cuts);
    }

    /// <summary>Where the long "msg" lies when <paramref name="type"/> reads it plainly into <see cref="Result.msg"/>; none otherwise.</summary>
    internal Span? MsgApartFor(Type type)
    {
        if (LargeMsg is not { } msg || !typeof(Result).IsAssignableFrom(type)) return null;
        if (NetworkJson.Serializer.ContractResolver.ResolveContract(type) is not JsonObjectContract contract) return null;
        if (contract.Converter != null || contract.ExtensionDataSetter != null || contract.CreatorParameters.Count > 0
            || contract.OnDeserializingCallbacks.Count > 0 || contract.OnDeserializedCallbacks.Count > 0) return null;
        var property = contract.Properties.GetClosestMatchProperty("msg");
        var plain = property is { Ignored: false, Converter: null, PropertyType: { } propertyType, DeclaringType: { } declaring, UnderlyingName: "msg" }
            && propertyType == typeof(string) && declaring == typeof(Result);
        return plain ? msg : null;
    }

    /// <summary>Where the large values of members that <paramref name="type"/> cannot bind lie (none when it might bind any).</summary>
    internal IReadOnlyList<Span> UnboundFor(Type type)
    {
        if (LargeOthers.Count == 0 || NetworkJson.Serializer.ContractResolver.ResolveContract(type) is not JsonObjectContract contract) return [];
        if (contract.Converter != null || contract.ExtensionDataSetter != null || contract.CreatorParameters.Count > 0
            || contract.MissingMemberHandling == MissingMemberHandling.Error || NetworkJson.Settings.MissingMemberHandling == MissingMemberHandling.Error)
            return [];
        return LargeOthers.Where(m => contract.Properties.GetClosestMatchProperty(m.Name) == null).Select(m => m.Value).ToList();
    }

    /// <summary>The type that <paramref name="type"/> reads its "data" member into, when it reads it plainly (no converter).</summary>
    internal static Type? DataTypeOf(Type type)
    {
        if (NetworkJson.Serializer.ContractResolver.ResolveContract(type) is not JsonObjectContract { Converter: null } contract) return null;
        var data = contract.Properties.GetClosestMatchProperty("data");
        return data is { Ignored: false, Converter: null, PropertyType: { } dataType } ? dataType : null;
    }

    /// <summary>The text with each span replaced (spans in any order, none overlapping).</summary>
    internal static string Rewrite(string text, IEnumerable<(Span Where, string With)> replacements)
    {
        var sorted = replacements.OrderBy(r => r.Where.Start).ToList();
        var length = text.Length - sorted.Sum(r => (long)r.Where.Length) + sorted.Sum(r => (long)r.With.Length);
        // Written straight into the new text: a reply-sized builder would cost its size once more.
        return string.Create(checked((int)length), (text, sorted), static (target, state) =>
        {
            var (source, cuts) = state;
            var at = 0;
            foreach (var (where, with) in cuts)
            {
                source.AsSpan(at, where.Start - at).CopyTo(target);
                target = target[(where.Start - at)..];
                with.AsSpan().CopyTo(target);
                target = target[with.Length..];
                at = where.Start + where.Length;
            }
            source.AsSpan(at).CopyTo(target);
        });
    }

    /// <summary>
    /// The text with each span replaced, as <see cref="Rewrite"/> gives it, read in pieces out of the texts it is made of
    /// instead of being copied into a new text.
    /// </summary>
    internal static TextReader RewriteReader(string text, IEnumerable<(Span Where, string With)> replacements)
    {
        var pieces = new List<ReadOnlyMemory<char>>();
        var at = 0;
        foreach (var (where, with) in replacements.OrderBy(r => r.Where.Start))
        {
            if (where.Start > at) pieces.Add(text.AsMemory(at, where.Start - at));
            if (with.Length > 0) pieces.Add(with.AsMemory());
            at = where.Start + where.Length;
        }
        pieces.Add(text.AsMemory(at));
        return new PiecesReader(pieces);
    }

    private sealed class PiecesReader(List<ReadOnlyMemory<char>> pieces) : TextReader
    {
        private int _piece;
        private int _at;

        public override int Peek()
        {
            while (_piece < pieces.Count)
            {
                if (_at < pieces[_piece].Length) return pieces[_piece].Span[_at];
                (_piece, _at) = (_piece + 1, 0);
            }
            return -1;
        }

        public override int Read()
        {
            var c = Peek();
            if (c >= 0) _at++;
            return c;
        }

        public override int Read(char[] buffer, int index, int count) => Read(buffer.AsSpan(index, count));

        public override int Read(Span<char> buffer)
        {
            var written = 0;
            while (written < buffer.Length && _piece < pieces.Count)
            {
                var rest = pieces[_piece].Span[_at..];
                var n = Math.Min(rest.Length, buffer.Length - written);
                rest[..n].CopyTo(buffer[written..]);
                written += n;
                _at += n;
                if (_at == pieces[_piece].Length) (_piece, _at) = (_piece + 1, 0);
            }
            return written;
        }
    }

    // The serializer's own reader, token by token: every form it takes, and its errors.
    private static ReplyEnvelope ReadLenient(string text)
    {
        var envelope = new ReplyEnvelope();
        using var reader = Reader(text);
        if (!reader.Read()) throw new JsonReaderException("Error reading JToken from JsonReader.");
        if (reader.TokenType != JsonToken.StartObject)
        {
            reader.Skip();
            EnsureEnd(reader);
            throw new JsonReaderException("The reply is not a JSON object.");
        }
        while (true)
        {
            if (!reader.Read()) throw new JsonReaderException("Unexpected end of content while loading JObject.");
            if (reader.TokenType == JsonToken.Comment) continue;
            if (reader.TokenType == JsonToken.EndObject) break;
            var name = (string)reader.Value!;
            if (!ReadValue(reader)) throw new JsonReaderException("Unexpected end of content while loading JObject.");
            switch (name)
            {
                case "code":
                    envelope.HasCode = true;
                    envelope.CodeText = LenientValueText(reader);
                    break;
                case "msg":
                    envelope.HasMsg = true;
                    envelope.MsgText = LenientValueText(reader);
                    break;
                case "data":
                    envelope.Data = reader.TokenType switch
                    {
                        JsonToken.Null or JsonToken.Undefined => DataKind.Null,
                        JsonToken.String => DataKind.Text,
                        _ => DataKind.Other,
                    };
                    reader.Skip();
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }
        EnsureEnd(reader);
        return envelope;
    }

    private static bool ReadValue(JsonTextReader reader)
    {
        while (reader.Read())
        {
            if (reader.TokenType != JsonToken.Comment) return true;
        }
        return false;
    }

    private static void EnsureEnd(JsonTextReader reader)
    {
        while (reader.Read())
        {
            if (reader.TokenType != JsonToken.Comment)
                throw new JsonReaderException("Additional text found in JSON after the document.");
        }
    }

    private static JsonTextReader Reader(string text) => new(new StringReader(text))
    {
        DateParseHandling = DateParseHandling.None,
        Culture = CultureInfo.InvariantCulture,
    };

    private static string LenientValueText(JsonTextReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonToken.StartObject:
            case JsonToken.StartArray:
                {
                    var text = new StringWriter(CultureInfo.InvariantCulture);
                    using (var writer = new JsonTextWriter(text) { Formatting = Formatting.None, Culture = CultureInfo.InvariantCulture })
                        CopyWithoutComments(reader, writer);
                    return text.ToString();
                }
            default:
                return reader.Value switch
                {
                    null => "",
                    string s => s,
                    bool b => b ? "True" : "False",
                    IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                    var other => new JValue(other).ToString(CultureInfo.InvariantCulture),
                };
        }
    }

    /// <summary>The compact JSON of a JSON value as the serializer writes it, comments left out, without a token tree.</summary>
    internal static string Compact(string json)
    {
        using var reader = Reader(json);
        if (!ReadValue(reader)) throw new JsonReaderException("Error reading JToken from JsonReader.");
        var text = LenientValueText(reader);
        EnsureEnd(reader);
        return text;
    }

    /// <summary>The text form of one JSON value: a text's content, another value's invariant form, a container's compact JSON.</summary>
    internal static string LenientTextOf(string json)
    {
        using var reader = Reader(json);
        if (!ReadValue(reader)) return "";
        return LenientValueText(reader);
    }

    // Copies the container at the reader, with everything inside it, leaving comments out as the token tree does.
    private static void CopyWithoutComments(JsonTextReader reader, JsonTextWriter writer)
    {
        var depth = reader.Depth;
        writer.WriteToken(reader, writeChildren: false);
        while (reader.Read())
        {
            if (reader.TokenType == JsonToken.Comment) continue;
            writer.WriteToken(reader, writeChildren: false);
            if (reader.Depth == depth && reader.TokenType is JsonToken.EndObject or JsonToken.EndArray) return;
        }
        throw new JsonReaderException("Unexpected end of content.");
    }

    /// <summary>
    /// Reads a text that only the lenient reader takes (comments, single quotes, bare names): written once as the
    /// compact strict JSON the serializer writes for its token tree (without building the tree), then read in place
    /// over that; <see cref="Source"/> is the text the places refer to. Raises the reader's errors, and for a text
    /// that is not an object.
    /// </summary>
    internal static ReplyEnvelope ReadNormalized(string text)
    {
        var bytes = new MemoryStream(text.Length + 2);
        using (var reader = Reader(text))
        {
            if (!ReadValue(reader)) throw new JsonReaderException("Error reading JToken from JsonReader.");
            if (reader.TokenType != JsonToken.StartObject) throw new JsonReaderException("The reply is not a JSON object.");
            using var stream = new StreamWriter(bytes, new UTF8Encoding(false), 16 * 1024, leaveOpen: true);
            using (var writer = new JsonTextWriter(stream)
            {
                Formatting = Formatting.None,
                Culture = CultureInfo.InvariantCulture,
                FloatFormatHandling = NetworkJson.Settings.FloatFormatHandling,
                CloseOutput = false,
            })
                CopyWithoutComments(reader, writer);
            EnsureEnd(reader);
        }
        var utf8 = bytes.GetBuffer().AsSpan(0, (int)bytes.Length);
        if (!TryReadInPlace(utf8, out var envelope)) return ReadLenient(text);
        envelope.Source = Encoding.UTF8.GetString(utf8);
        return envelope;
    }

    /// <summary>Whether UTF-8 bytes are one strict JSON value (within the depth the in-place reading takes).</summary>
    internal static bool IsStrictJson(ReadOnlySpan<byte> utf8)
    {
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = InPlaceMaxDepth });
            if (!reader.Read()) return false;
            reader.Skip();
            return !reader.Read();
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Checks that a text is one JSON value (comments around it allowed) for the serializer's reader, without a
    /// token tree; raises the reader's error otherwise.
    /// </summary>
    internal static void EnsureJson(string json)
    {
        using var reader = Reader(json);
        if (!reader.Read()) throw new JsonReaderException("Error reading JToken from JsonReader.");
        reader.Skip();
        EnsureEnd(reader);
    }
}
