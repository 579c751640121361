using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace ZorCommon.Network;

/// <summary>
/// The subsystem's one set of JSON rules: texts that look like dates stay texts, numbers and dates
/// are written in the invariant culture, the output is compact. Every JSON read and write of the
/// subsystem goes through it. Reads and writes give what the JSON convenience calls give with
/// <see cref="Settings"/>; each thread keeps its serializers (made from the settings on first use)
/// and a text buffer, so a request does not pay for setting them up again.
/// </summary>
public static class NetworkJson
{
    [ThreadStatic] private static JsonSerializer? t_writer;
    [ThreadStatic] private static JsonSerializer? t_reader;
    [ThreadStatic] private static StringBuilder? t_text;

    /// <summary>The shared serializer settings.</summary>
    public static readonly JsonSerializerSettings Settings = new()
    {
        DateParseHandling = DateParseHandling.None,
        Culture = CultureInfo.InvariantCulture,
        Formatting = Formatting.None,
        FloatFormatHandling = FloatFormatHandling.String,
    };

    /// <summary>A serializer with <see cref="Settings"/>.</summary>
    public static JsonSerializer Serializer => JsonSerializer.Create(Settings);

    /// <summary>The compact JSON text of a value.</summary>
    public static string Serialize(object? value)
    {
        var text = RentText();
        try
        {
            Write(text, value);
            return text.ToString();
        }
        finally { ReturnText(text); }
    }

    /// <summary>The UTF-8 bytes of the compact JSON text of a value (without a byte-order mark).</summary>
    public static byte[] SerializeToUtf8Bytes(object? value)
    {
        var text = RentText();
        try
        {
            Write(text, value);
            // A text held in one piece is encoded in place; pieces could split a surrogate pair between them.
            ReadOnlyMemory<char> single = default;
            var pieces = 0;
            foreach (var chunk in text.GetChunks())
            {
                single = chunk;
                if (++pieces > 1) return Encoding.UTF8.GetBytes(text.ToString());
            }
            var bytes = new byte[Encoding.UTF8.GetByteCount(single.Span)];
            Encoding.UTF8.GetBytes(single.Span, bytes);
            return bytes;
        }
        finally { ReturnText(text); }
    }

    /// <summary>Reads a value of type T; raises <see cref="JsonException"/> for text that does not fit.</summary>
    public static T? Deserialize<T>(string text) => (T?)Deserialize(text, typeof(T));

    /// <summary>Reads a value of the given type; raises <see cref="JsonException"/> for text that does not fit.</summary>
    public static object? Deserialize(string text, Type type)
    {
        ArgumentNullException.ThrowIfNull(text);
        using var reader = new JsonTextReader(new StringReader(text));
        return Reader.Deserialize(reader, type);
    }

    /// <summary>Reads a value of type T from the whole of a reader's text; raises as <see cref="Deserialize{T}(string)"/>.</summary>
    internal static T? Deserialize<T>(TextReader text)
    {
        using var reader = new JsonTextReader(text);
        return (T?)Reader.Deserialize(reader, typeof(T));
    }

    private static JsonSerializer Writer => t_writer ??= JsonSerializer.CreateDefault(Settings);

    // As the convenience read: the whole text must be the one document.
    private static JsonSerializer Reader => t_reader ??= CreateReader();

    private static JsonSerializer CreateReader()
    {
        var serializer = JsonSerializer.CreateDefault(Settings);
        serializer.CheckAdditionalContent = true;
        return serializer;
    }

    private static void Write(StringBuilder text, object? value)
    {
        var writer = Writer;
        using var stringWriter = new StringWriter(text, CultureInfo.InvariantCulture);
        using var jsonWriter = new JsonTextWriter(stringWriter) { Formatting = writer.Formatting };
        writer.Serialize(jsonWriter, value, null);
    }

    // One buffer per thread, taken while in use so that a converter writing JSON of its own gets another.
    private static StringBuilder RentText()
    {
        var text = t_text ?? new StringBuilder(256);
        t_text = null;
        return text.Clear();
    }

    private static void ReturnText(StringBuilder text)
    {
        if (text.Capacity <= 64 * 1024) t_text = text;
    }

    /// <summary>Parses a JSON document into a token tree without rewriting date-like texts; raises for text that is not JSON.</summary>
    public static JToken Parse(string text)
    {
        using var reader = new JsonTextReader(new StringReader(text))
        {
            DateParseHandling = DateParseHandling.None,
            Culture = CultureInfo.InvariantCulture,
        };
        var token = JToken.ReadFrom(reader);
        while (reader.Read())
        {
            if (reader.TokenType != JsonToken.Comment)
                throw new JsonReaderException("Additional text found in JSON after the document.");
        }
        return token;
    }

    /// <summary>Converts a token tree into plain values: maps text → object, lists, texts, numbers, bools, none.</summary>
    public static object? ToPlain(JToken? token) => token switch
    {
        null => null,
        JObject o => o.Properties().ToDictionary(p => p.Name, p => ToPlain(p.Value), StringComparer.Ordinal),
        JArray a => a.Select(ToPlain).ToList(),
        JValue v => v.Value,
        _ => token.ToString(),
    };
}
