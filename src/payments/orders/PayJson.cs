using System.Globalization;
using Newtonsoft.Json;

namespace ZorCommon.Pay;

/// <summary>
/// The JSON rules of Payments. The developer extra and the stored book are outside input, so they are
/// read only into fixed record types: no type names, no metadata, date-like texts stay texts.
/// </summary>
internal static class PayJson
{
    public static readonly JsonSerializerSettings Settings = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        DateParseHandling = DateParseHandling.None,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        Culture = CultureInfo.InvariantCulture,
        Formatting = Formatting.None,
    };

    public static string Write(object? value) => JsonConvert.SerializeObject(value, Settings);

    public static T? Read<T>(string text) => JsonConvert.DeserializeObject<T>(text, Settings);
}
