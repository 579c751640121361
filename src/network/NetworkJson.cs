using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace ZorCommon.Network;

/// <summary>
/// The subsystem's one set of JSON rules: texts that look like dates stay texts, numbers and dates
/// are written in the invariant culture, the output is compact. Every JSON read and write of the
/// subsystem goes through it.
/// </summary>
public static class NetworkJson
{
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
    public static string Serialize(object? value) => JsonConvert.SerializeObject(value, Settings);

    /// <summary>Reads a value of type T; raises <see cref="JsonException"/> for text that does not fit.</summary>
    public static T? Deserialize<T>(string text) => JsonConvert.DeserializeObject<T>(text, Settings);

    /// <summary>Reads a value of the given type; raises <see cref="JsonException"/> for text that does not fit.</summary>
    public static object? Deserialize(string text, Type type) => JsonConvert.DeserializeObject(text, type, Settings);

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
