using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace SampleBackend;

/// <summary>The backend's JSON rules: date-like texts stay texts, invariant culture, compact output.</summary>
public static class BackendJson
{
    public static readonly JsonSerializerSettings Settings = new()
    {
        DateParseHandling = DateParseHandling.None,
        Culture = CultureInfo.InvariantCulture,
        Formatting = Formatting.None,
    };

    /// <summary>Parses a JSON text; raises <see cref="JsonException"/> for text that is not JSON.</summary>
    public static JToken Parse(string text)
    {
        using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None };
        return JToken.ReadFrom(reader);
    }

    /// <summary>Reads a request body as a JSON object; none when it is not one.</summary>
    public static async Task<JObject?> ReadObjectAsync(Microsoft.AspNetCore.Http.HttpContext context)
    {
        var text = await new StreamReader(context.Request.Body, System.Text.Encoding.UTF8).ReadToEndAsync(context.RequestAborted);
        try { return Parse(text) as JObject; }
        catch (JsonException) { return null; }
    }

    /// <summary>The compact JSON text of a value.</summary>
    public static string Write(object? value) => JsonConvert.SerializeObject(value, Settings);
}
