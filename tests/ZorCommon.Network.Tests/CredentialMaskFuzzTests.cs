using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace ZorCommon.Network.Tests;

/// <summary>Seeded random inputs against the credential mask: its cost, and exactly what it changes.</summary>
public sealed class CredentialMaskFuzzTests
{
    // Pieces a hostile reply is made of: names in every spelling, quotes of every depth, runs of backslashes,
    // escapes, comments, brackets, delimiters and white space beyond ASCII.
    private static readonly string[] Pieces =
    [
        "accessToken", "ACCESS_TOKEN", "\\u0061ccess_token", "%61ccess_token", "deviceId", "acc\\u0065ssToken",
        "\"", "\\\"", "\\\\\\\"", "\\u0022", "\\\\\\u0022", "'", "\\'", ":", "=", "%3D", ",", "&", "%2C", "+", " ", "\u3000", "\u00a0",
        "\\", "\\\\\\\\", "\\n", "\\\\\\n", "\n", "/*", "*/", "//", "{", "}", "[", "]", "\\u0041", "%25", "%41", "x", "7",
        "\ud83d\ude00", "\ud83d",
    ];

    private static string RandomUnit(Random random)
    {
        var b = new StringBuilder();
        for (var i = random.Next(1, 12); i > 0; i--) b.Append(Pieces[random.Next(Pieces.Length)]);
        return b.ToString();
    }

    private static string Repeat(string unit, int size) =>
        new StringBuilder(size + unit.Length).Insert(0, unit, size / unit.Length + 1).ToString(0, size);

    // Each random unit, repeated to a long text: the scan reads each character a bounded number of times.
    [Fact]
    public void Random_repeated_shapes_cost_reads_in_proportion_to_their_length()
    {
        var random = new Random(20270104);
        for (var n = 0; n < 1500; n++)
        {
            var unit = RandomUnit(random);
            // Two units in turn: pieces of two depths or kinds that would take turns in a cache.
            if (random.Next(2) == 0) unit += RandomUnit(random);
            var text = Repeat(unit, 64 * 1024);
            CredentialMask.MaskText(text, out var reads);
            Assert.True(reads <= 24L * text.Length, $"{JsonConvert.ToString(unit)}: {reads} reads for {text.Length} characters");
        }
    }

    // Random documents with credentials under names of any letter case at every depth, with objects and arrays under
    // them, some held as JSON text in strings up to three levels deep, written in each of the writer's escape forms:
    // masking gives exactly the document with those values replaced.
    [Fact]
    public void Random_documents_in_every_written_form_keep_every_byte_outside_the_masked_values()
    {
        var random = new Random(20270105);
        for (var n = 0; n < 2000; n++)
        {
            var textLevels = random.Next(4);
            var form = Form(random);
            // Single-quoted documents are checked without JSON held in their strings.
            if (textLevels > 0) form = form with { Quote = '"' };
            var (document, expected) = Object(random, 0, textLevels, form);
            var text = Write(document, form);
            Assert.Equal(Write(expected, form), CredentialMask.MaskText(text));
        }
    }

    private sealed record WrittenForm(StringEscapeHandling Escapes, Formatting Formatting, char Quote);

    private static WrittenForm Form(Random random) => new(
        (StringEscapeHandling)random.Next(3), random.Next(3) == 0 ? Formatting.Indented : Formatting.None, random.Next(4) == 0 ? '\'' : '"');

    private static string Write(JToken token, WrittenForm form)
    {
        var text = new StringWriter();
        using (var writer = new JsonTextWriter(text) { StringEscapeHandling = form.Escapes, Formatting = form.Formatting, QuoteChar = form.Quote })
            token.WriteTo(writer);
        return text.ToString();
    }

    private static readonly string[] PlainNames = ["id", "n", "msg", "data", "x y", "accessTokens", "my_access_token", "deviceIdx", "token", "secret", "é", "refresh", "access"];
    private static readonly string[] CredentialNames = ["accessToken", "ACCESS_TOKEN", "Access_Token", "refresh_token", "REFRESH_TOKEN", "clientSecret", "CLIENT_SECRET", "requestToken", "requesttoken", "deviceId", "DEVICEID"];

    private static (JObject, JObject) Object(Random random, int depth, int textLevels, WrittenForm form)
    {
        var document = new JObject();
        var expected = new JObject();
        for (var i = random.Next(1, 5); i > 0; i--)
        {
            var credential = random.Next(3) == 0;
            var name = credential ? CredentialNames[random.Next(CredentialNames.Length)] : PlainNames[random.Next(PlainNames.Length)];
            if (document.Properties().Any(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase))) continue;
            var (value, masked) = Value(random, depth + 1, textLevels, form);
            document[name] = value;
            expected[name] = credential ? CredentialMask.Mask : masked;
        }
        return (document, expected);
    }

    private static (JToken, JToken) Value(Random random, int depth, int textLevels, WrittenForm form)
    {
        switch (random.Next(depth > 4 ? 4 : 7))
        {
            case 0: return Same(new JValue(Text(random)));
            case 1: return Same(new JValue(random.Next(-100000, 100000)));
            case 2: return Same(random.Next(2) == 0 ? JValue.CreateNull() : new JValue(random.NextDouble() * 1e6));
            case 3: return Same(new JValue(random.Next(2) == 0));
            case 4: return Object(random, depth, textLevels, form);
            case 5:
                {
                    var array = new JArray();
                    var expected = new JArray();
                    for (var i = random.Next(4); i > 0; i--)
                    {
                        var (value, masked) = Value(random, depth + 1, textLevels, form);
                        array.Add(value);
                        expected.Add(masked);
                    }
                    return (array, expected);
                }
            default:
                {
                    if (textLevels == 0) return Same(new JValue(Text(random)));
                    var inner = Form(random) with { Quote = '"' };
                    var (document, expected) = Object(random, 0, textLevels - 1, inner);
                    return (new JValue(Write(document, inner)), new JValue(Write(expected, inner)));
                }
        }
    }

    private static (JToken, JToken) Same(JToken token) => (token, token.DeepClone());

    // Text with the characters that delimit or escape: quotes, backslashes, brackets, comment marks, query
    // delimiters, percent escapes, control characters, white space beyond ASCII, surrogate pairs and lone halves.
    private static string Text(Random random)
    {
        string[] pieces = ["x", "7", " ", "\"", "\\", "'", "{", "}", "[", "]", ",", ":", "=", "&", "%2C", "%25", "+", "/", "*",
            "/*", "//", "\n", "\r", "\t", "\u0001", "\u001b", "\u007f", "\u0085", "\u2028", "\u3000", "é", "<", ">", "u0022", "\ud83d\ude00", "\ud83d", "\ude00"];
        var b = new StringBuilder();
        for (var i = random.Next(10); i > 0; i--) b.Append(pieces[random.Next(pieces.Length)]);
        return b.ToString();
    }

    // Random queries and form bodies with credentials under names of any letter case, their values percent-encoded in
    // upper- or lower-case hex, with '+' or "%20" for a space: exactly the credential values are masked.
    [Fact]
    public void Random_queries_and_forms_have_exactly_their_credential_values_masked()
    {
        var random = new Random(20270106);
        string[] names = ["access_token", "ACCESS_TOKEN", "refresh_token", "client_secret", "clientSecret", "requestToken", "deviceId"];
        string[] plain = ["a", "grant_type", "x y", "access", "token", "é", "n"];
        string[] pieces = ["x", "7", " ", "\"", "\\", "'", "{", "}", "[", "]", ",", ":", "=", "&", "%", "+", "/", "*", "#", ";", "\n", "é", "<", "\ud83d\ude00", "?", "%2C"];
        for (var n = 0; n < 3000; n++)
        {
            var kind = random.Next(3);
            string Encode(string v) => kind switch
            {
                0 => Uri.EscapeDataString(v),
                1 => WebUtility.UrlEncode(v),
                _ => Regex.Replace(Uri.EscapeDataString(v), "%[0-9A-F]{2}", m => m.Value.ToLowerInvariant()),
            };
            var text = new StringBuilder(random.Next(2) == 0 ? "https://h.example/p?" : "");
            var expected = new StringBuilder(text.ToString());
            for (var i = random.Next(1, 5); i > 0; i--)
            {
                var credential = random.Next(2) == 0;
                var name = Encode(credential ? names[random.Next(names.Length)] : plain[random.Next(plain.Length)]);
                var value = new StringBuilder();
                for (var k = random.Next(1, 8); k > 0; k--) value.Append(pieces[random.Next(pieces.Length)]);
                var separator = text.Length > 0 && text[^1] != '?' ? "&" : "";
                text.Append(separator).Append(name).Append('=').Append(Encode(value.ToString()));
                expected.Append(separator).Append(name).Append('=').Append(credential ? CredentialMask.Mask : Encode(value.ToString()));
            }
            Assert.Equal(expected.ToString(), CredentialMask.MaskText(text.ToString()));
        }
    }
}
