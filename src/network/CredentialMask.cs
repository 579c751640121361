using System.Collections;
using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;

namespace ZorCommon.Network;

/// <summary>
/// Masks credential values before a text reaches a log line or an error report: JSON at every
/// depth (arrays included, always on a copy), URL query strings and other text.
/// </summary>
internal static partial class CredentialMask
{
    /// <summary>The text that stands for a masked value; says nothing of the value, not even its length.</summary>
    public const string Mask = "******";

    /// <summary>Names whose values are credentials.</summary>
    public static readonly IReadOnlyList<string> Names =
        ["accessToken", "access_token", "refresh_token", "clientSecret", "client_secret", "requestToken", "deviceId"];

    private static readonly HashSet<string> NameSet = new(Names, StringComparer.Ordinal);

    /// <summary>Whether a key names a credential.</summary>
    public static bool IsCredential(string? key) => key != null && NameSet.Contains(key);

    /// <summary>
    /// The JSON text of a map with its credentials masked; the map itself is not changed. Members of the map
    /// itself (not nested ones) named in <paramref name="extraNames"/> are masked too.
    /// </summary>
    public static string MaskMap(IDictionary? map, IEnumerable<string>? extraNames = null)
    {
        if (map == null) return "null";
        var copy = JToken.FromObject(map, NetworkJson.Serializer);
        MaskToken(copy);
        if (extraNames != null && copy is JObject top)
        {
            foreach (var name in extraNames)
            {
                if (top.ContainsKey(name)) top[name] = Mask;
            }
        }
        return NetworkJson.Serialize(copy);
    }

    /// <summary>
    /// A JSON document is masked at every depth and written as compact JSON; any other text has
    /// credentials masked where they appear as query parameters, "name": "value" or name=value pairs.
    /// </summary>
    public static string MaskText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var trimmed = text.AsSpan().TrimStart();
        if (trimmed.Length > 0 && (trimmed[0] == '{' || trimmed[0] == '['))
        {
            try
            {
                var token = NetworkJson.Parse(text);
                MaskToken(token);
                return NetworkJson.Serialize(token);
            }
            catch (Newtonsoft.Json.JsonException) { /* not JSON after all: mask as text */ }
        }
        return MaskPlain(text);
    }

    /// <summary>A URL with the credential parameters of its query masked.</summary>
    public static string MaskUrl(string? url) => url == null ? "" : MaskPlain(url);

    private static string MaskPlain(string text)
    {
        text = QuotedPair().Replace(text, m => m.Groups["pre"].Value + Mask + "\"");
        return PlainPair().Replace(text, m => m.Groups["pre"].Value + Mask);
    }

    private static void MaskToken(JToken token)
    {
        switch (token)
        {
            case JObject o:
                foreach (var p in o.Properties())
                {
                    if (IsCredential(p.Name)) p.Value = Mask;
                    else MaskToken(p.Value);
                }
                break;
            case JArray a:
                foreach (var item in a) MaskToken(item);
                break;
        }
    }

    // "accessToken": "value" in text that is not a whole JSON document (a fragment, a message).
    [GeneratedRegex("(?<pre>\"(?:accessToken|access_token|refresh_token|clientSecret|client_secret|requestToken|deviceId)\"\\s*:\\s*\")(?:[^\"\\\\]|\\\\.)*\"")]
    private static partial Regex QuotedPair();

    // accessToken=value in query strings and forms; ends at &, whitespace, quote or the end.
    [GeneratedRegex("(?<pre>(?<![A-Za-z0-9_])(?:accessToken|access_token|refresh_token|clientSecret|client_secret|requestToken|deviceId)=)[^&\\s\"'#;,]*")]
    private static partial Regex PlainPair();
}
