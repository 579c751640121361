/*
 * Checks that CredentialMask hides credential values in JSON, URLs and loose text and leaves the
 * characters around them alone. Most tests pass fixed input to MaskText and compare it with a
 * written result; others cover MaskMap, count character reads over texts built by Shape, or first
 * read the text with NetworkJson, so that a name the reader binds is also a name the mask must
 * find. The random test grows a document and its expected twin side by side through RandomObject
 * and RandomValue, which call each other, then compares their text. The only shared state is two
 * lists of keys that the tests just read.
 */
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace ZorCommon.Network.Tests;

public sealed class CredentialMaskTests
{
    [Fact]
    public void Json_is_masked_at_every_depth_including_arrays()
    {
        // The "access_token" inside items is an array element and not a property name, so it
        // stays. The number 5 and the null become the same quoted mask as the strings, so a masked
        // value is a JSON string whatever type it had.
        var text = "{\"accessToken\":\"a1\",\"user\":{\"refresh_token\":\"r1\",\"name\":\"Ann\",\"list\":[{\"client_secret\":\"c1\"},[{\"requestToken\":5}]]},"
            + "\"items\":[\"access_token\"],\"clientSecret\":null,\"when\":\"2026-01-01T00:00:00Z\"}";
        Assert.Equal(
            "{\"accessToken\":\"******\",\"user\":{\"refresh_token\":\"******\",\"name\":\"Ann\",\"list\":[{\"client_secret\":\"******\"},[{\"requestToken\":\"******\"}]]},"
            + "\"items\":[\"access_token\"],\"clientSecret\":\"******\",\"when\":\"2026-01-01T00:00:00Z\"}",
            CredentialMask.MaskText(text));
    }

    [Fact]
    public void A_map_is_masked_on_a_copy()
    {
        // The map reaches this dictionary by reference through a list, so the later check on it
        // would catch masking done in place at a nested level, which a check of the map's own keys
        // would miss.
        var inner = new Dictionary<string, object?> { ["accessToken"] = "a1" };
        var map = new Dictionary<string, object?> { ["nested"] = new List<object?> { inner }, ["clientSecret"] = "s1", ["level"] = 2 };
        Assert.Equal("{\"nested\":[{\"accessToken\":\"******\"}],\"clientSecret\":\"******\",\"level\":2}", CredentialMask.MaskMap(map));
        Assert.Equal("a1", inner["accessToken"]);
        Assert.Equal("s1", map["clientSecret"]);
    }

    /// <summary>
    /// Outside whole JSON, a value ends at a delimiter of its surroundings: "&amp;" in a URL, ";"
    /// in the error line, the closing quote in the broken JSON, where the escaped quote inside q\"q
    /// does not end it. A name with letters directly before it, as in "myaccessToken", is no match.
    /// </summary>
    [Theory]
    [InlineData("http://h/p?accessToken=abc&x=1", "http://h/p?accessToken=******&x=1")]
    [InlineData("http://h/p?x=1&refresh_token=r.r-r", "http://h/p?x=1&refresh_token=******")]
    [InlineData("error: client_secret=zz; requestToken=yy", "error: client_secret=******; requestToken=******")]
    [InlineData("bad {\"access_token\": \"q\\\"q\", \"a\":1", "bad {\"access_token\": \"******\", \"a\":1")]
    [InlineData("myaccessToken=keep", "myaccessToken=keep")]
    [InlineData("<html>plain</html>", "<html>plain</html>")]
    public void Urls_and_other_text_are_masked_by_name(string text, string masked) =>
        Assert.Equal(masked, CredentialMask.MaskText(text));

    [Fact]
    public void The_mask_does_not_tell_the_length()
    {
        // A value of 1 character and one of 300 must give equal text, so the mask has to stay a
        // fixed string and not repeat once per hidden character.
        Assert.Equal(CredentialMask.MaskText("{\"accessToken\":\"a\"}"), CredentialMask.MaskText("{\"accessToken\":\"" + new string('a', 300) + "\"}"));
    }

    /// <summary>
    /// Where the text stops inside a quoted value, the mask gets no closing quote, because there
    /// was none to keep; a bare number or an object cut short is replaced whole and gets both
    /// quotes. An escaped name keeps its spelling, as only the value changes. Inside nested JSON
    /// the quotes around the mask carry the escapes of their depth, \" at one level and \\\" at
    /// two, or the outer document would no longer parse.
    /// </summary>
    [Theory]
    // cut short inside the value: masked to the end of the text
    [InlineData("{\"code\":0,\"data\":{\"access_token\":\"AT-cut-7781", "{\"code\":0,\"data\":{\"access_token\":\"******")]
    [InlineData("{\"refresh_token\": \"RT-5\\\"x", "{\"refresh_token\": \"******")]
    [InlineData("{\"requestToken\":12345", "{\"requestToken\":\"******\"")]
    [InlineData("{\"clientSecret\":{\"v\":\"CS-1\"", "{\"clientSecret\":\"******\"")]
    [InlineData("login?accessToken=AT-99", "login?accessToken=******")]
    // names written with escapes
    [InlineData("{\"access\\u005ftoken\":\"AT-esc\"}", "{\"access\\u005ftoken\":\"******\"}")]
    [InlineData("{\"\\u0061ccessToken\" : \"AT-esc\"}", "{\"\\u0061ccessToken\" : \"******\"}")]
    [InlineData("{\"client\\u005Fsecret\":\"CS-esc", "{\"client\\u005Fsecret\":\"******")]
    [InlineData("x?access%5Ftoken=AT-pct&y=1", "x?access%5Ftoken=******&y=1")]
    // JSON inside a JSON string, one and two levels deep
    [InlineData("{\"data\":\"{\\\"accessToken\\\":\\\"AT-in\\\",\\\"n\\\":1}\"}", "{\"data\":\"{\\\"accessToken\\\":\\\"******\\\",\\\"n\\\":1}\"}")]
    [InlineData("{\"a\":\"{\\\"b\\\":\\\"{\\\\\\\"refresh_token\\\\\\\":\\\\\\\"RT-2\\\\\\\"}\\\"}\"}",
        "{\"a\":\"{\\\"b\\\":\\\"{\\\\\\\"refresh_token\\\\\\\":\\\\\\\"******\\\\\\\"}\\\"}\"}")]
    [InlineData("{\"data\":\"{\\u0022accessToken\\u0022:\\u0022AT-u\\u0022}\"}", "{\"data\":\"{\\u0022accessToken\\u0022:\\u0022******\\u0022}\"}")]
    // a value with escaped quotes and backslashes ends at its own closing quote
    [InlineData("{\"accessToken\":\"a\\\\\",\"b\":\"keep\"}", "{\"accessToken\":\"******\",\"b\":\"keep\"}")]
    [InlineData("{\"accessToken\":\"\",\"b\":1}", "{\"accessToken\":\"******\",\"b\":1}")]
    public void Values_cut_short_escaped_names_and_nested_json_are_masked(string text, string masked) =>
        Assert.Equal(masked, CredentialMask.MaskText(text));

    [Theory]
    [InlineData("{ \"code\" : 0,\n  \"n\": 1.50, \"big\": 1e400, \"s\":\"caf\\u00e9\" }")]
    [InlineData("{\"items\":[\"accessToken\"],\"x_accessToken\":\"kept\",\"accessTokens\":\"kept\"}")]
    [InlineData("plain text: no credentials here")]
    [InlineData("{\"note\":\"the accessToken\"}")]
    public void Text_without_a_credential_value_is_returned_byte_for_byte(string text) =>
        Assert.Same(text, CredentialMask.MaskText(text));

    // Shapes that make a scanner read the same characters again: long runs of backslashes and escapes, names
    // spelled with escapes, names without values, comments that never close, deep nesting, thousands of names.
    private static string Shape(string name, int size)
    {
        // Puts in one unit more than fits and cuts the result to exactly size characters, so the
        // last unit may end midway. With size 10 and a unit of 4, three copies give 12 characters,
        // cut to 10.
        string Repeat(string unit) => new StringBuilder(size + unit.Length).Insert(0, unit, size / unit.Length + 1).ToString(0, size);
        // Some arms add a prefix or a tail to size characters, so the text can be a little longer
        // than size; the test therefore measures its limit against the text's own length.
        return name switch
        {
            "backslashes then an escape" => new string('\\', size) + "u0041",
            "backslashes after a name" => "{\"accessToken\"" + new string('\\', size) + "u0041",
            "runs of backslashes before escaped letters" => Repeat("\\\\\\\\\\\\\\u0061"),
            "escapes of name letters" => Repeat("\\u0061"),
            "escaped names without values" => Repeat("\\u0061ccess_token \\u0041CCESSTOKEN,"),
            "percent escapes of name letters" => Repeat("%61"),
            "percent-escaped names" => Repeat("%61%63%63%65%73%73%5F%74%6F%6B%65%6E "),
            "names without values" => Repeat("accessToken "),
            "names and values" => Repeat("\"accessToken\":\"x\",\"DeviceId\":1,"),
            "comments that never close" => Repeat("accessToken/*"),
            "line comments without a line break" => Repeat("\"access_token\"://"),
            "nested quotes" => Repeat("{\\\"deviceId\\\":{\\\"a\\\":\\\"\\\\\\\""),
            "deep nesting under a name" => "{\"deviceId\":" + new string('[', size),
            "nested names" => Repeat("{\"deviceId\":"),
            "single quotes" => Repeat("{'accessToken':'\\'"),
            "long runs between name and separator" => Repeat("accessToken" + new string('\\', 500) + "n"),
            "values ended by white space beyond ASCII" => Repeat("accessToken=a\u3000"),
            "line comments of two depths in turn" => Repeat("\"access_token\"://\\\"access_token\\\"://"),
            "names in line comments chained to the end" => Repeat("//\\n+*/deviceId\n"),
            "names in comments read two ways" => Repeat("*/'  accessToken\\n/*accessToken\n//*/\\\\\\naccessToken"),
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };
    }

    /// <summary>
    /// Each name here needs an arm in Shape, or its row throws; a shape added to Shape alone is
    /// never run. Passing names instead of the texts keeps the test rows short and names the
    /// failing shape.
    /// </summary>
    public static TheoryData<string> WorstShapes() =>
    [
        "backslashes then an escape", "backslashes after a name", "runs of backslashes before escaped letters",
        "escapes of name letters", "escaped names without values", "percent escapes of name letters", "percent-escaped names",
        "names without values", "names and values", "comments that never close", "line comments without a line break",
        "nested quotes", "deep nesting under a name", "nested names", "single quotes", "long runs between name and separator",
        "values ended by white space beyond ASCII", "line comments of two depths in turn",
        "names in line comments chained to the end", "names in comments read two ways",
    ];

    [Theory]
    [MemberData(nameof(WorstShapes))]
    public void Masking_reads_each_character_a_bounded_number_of_times(string shape)
    {
        // The same limit per character holds at two sizes, the second four times the first, so
        // work that grows faster than the text shows up. At 65,536 characters the limit is
        // 1,572,864 reads, while reading the whole text again for each character would take over
        // four billion. Counting reads, not time, keeps the result independent of the machine.
        foreach (var size in new[] { 64 * 1024, 256 * 1024 })
        {
            var text = Shape(shape, size);
            CredentialMask.MaskText(text, out var reads);
            Assert.True(reads <= 24L * text.Length, $"{shape}: {reads} reads for {text.Length} characters");
        }
    }

    /// <summary>
    /// These rows fix where a value ends. Brackets inside quotes at the value's own depth do not
    /// count, so ["a]",{"b":"}"}] is hidden as one array. Ending a query value at %2C or %20 would
    /// leave "secret-tail" in view, so only the raw delimiter counts: AT%2Csecret-tail&amp;y=1 is
    /// masked up to the "&amp;".
    /// </summary>
    [Theory]
    // an object or array inside a JSON string ends at its own bracket; the enclosing string and what follows stay
    [InlineData("{\"data\":\"{\\\"deviceId\\\":{\\\"id\\\":1},\\\"n\\\":2}\",\"code\":0}", "{\"data\":\"{\\\"deviceId\\\":\\\"******\\\",\\\"n\\\":2}\",\"code\":0}")]
    [InlineData("{\"data\":\"{\\\"deviceId\\\":[\\\"a]\\\",{\\\"b\\\":\\\"}\\\"}],\\\"n\\\":2}\"}", "{\"data\":\"{\\\"deviceId\\\":\\\"******\\\",\\\"n\\\":2}\"}")]
    [InlineData("{\"a\":\"{\\\"b\\\":\\\"{\\\\\\\"accessToken\\\\\\\":{\\\\\\\"x\\\\\\\":1},\\\\\\\"n\\\\\\\":2}\\\"}\",\"c\":3}",
        "{\"a\":\"{\\\"b\\\":\\\"{\\\\\\\"accessToken\\\\\\\":\\\\\\\"******\\\\\\\",\\\\\\\"n\\\\\\\":2}\\\"}\",\"c\":3}")]
    // an object cut short inside a JSON string ends with that string
    [InlineData("{\"data\":\"{\\\"deviceId\\\":{\\\"id\\\":1\",\"code\":0}", "{\"data\":\"{\\\"deviceId\\\":\\\"******\\\"\",\"code\":0}")]
    // a value with escaped quotes at its depth ends at its own closing quote
    [InlineData("{\"d\":\"{\\\"accessToken\\\":\\\"a\\\\\\\"b\\\",\\\"n\\\":1}\"}", "{\"d\":\"{\\\"accessToken\\\":\\\"******\\\",\\\"n\\\":1}\"}")]
    [InlineData("{\"d\":\"{\\u0022accessToken\\u0022:\\u0022a\\\\\\u0022b\\u0022,\\u0022n\\u0022:1}\"}", "{\"d\":\"{\\u0022accessToken\\u0022:\\u0022******\\u0022,\\u0022n\\u0022:1}\"}")]
    // percent-escaped delimiters are part of the value; the raw delimiter ends it
    [InlineData("x?access_token=AT%2Csecret-tail&y=1", "x?access_token=******&y=1")]
    [InlineData("x?access_token=AT%20secret-tail&y=1", "x?access_token=******&y=1")]
    [InlineData("x?refresh_token=RT%26tail%3Dz;next", "x?refresh_token=******;next")]
    // a percent-escaped space or line break that starts a query value is part of it
    [InlineData("x?client_secret=%0A%20CS-tail&y=1", "x?client_secret=******&y=1")]
    [InlineData("x?clientSecret=%20&deviceId=%20d+1", "x?clientSecret=******&deviceId=******")]
    // a single-quoted value with an escaped quote
    [InlineData("{'accessToken':'a\\'b','n':1}", "{'accessToken':'******','n':1}")]
    public void A_value_is_masked_exactly_to_its_raw_end(string text, string masked) =>
        Assert.Equal(masked, CredentialMask.MaskText(text));

    /// <summary>
    /// Two fields, because the reader ignores letter case but not the underscore: "ACCESS_TOKEN"
    /// binds to the first and "ACCESSTOKEN" to the second.
    /// </summary>
    private sealed class Credentials
    {
#pragma warning disable IDE1006, CS0649 // the reply's JSON names, set by the reader
        public string? access_token;
        public string? accessToken;
#pragma warning restore IDE1006, CS0649
    }

    /// <summary>
    /// In the row with "FAKE", the \n before it is a backslash and a letter, not a line break, so
    /// the line comment runs on over "FAKE" to the real line break, and the value to hide is the
    /// one after it.
    /// </summary>
    [Theory]
    [InlineData("{\"ACCESS_TOKEN\":\"AT-case-1\"}")]
    [InlineData("{\"Access_Token\":\"AT-case-1\",\"n\":1}")]
    [InlineData("{\"ACCESSTOKEN\" : \"AT-case-1\"}")]
    [InlineData("{\"access_token\":/**/\"AT-case-1\"}")]
    [InlineData("{\"access_token\":/* a */ /* b */ \"AT-case-1\"}")]
    [InlineData("{\"access_token\": // note\n \"AT-case-1\"}")]
    [InlineData("{\"access_token\": // \\n\"FAKE\"\n \"AT-case-1\"}")]
    [InlineData("{access_token:\"AT-case-1\"}")]
    [InlineData("{\"acc\\u0065ss_TOKEN\":\"AT-case-1\"}")]
    public void Names_are_matched_as_the_reader_binds_them(string text)
    {
        // Reading the text first proves that the row really carries a credential for this reader;
        // without that, a row the reader cannot bind would pass and show nothing.
        var read = NetworkJson.Deserialize<Credentials>(text)!;
        Assert.Equal("AT-case-1", read.access_token ?? read.accessToken);
        Assert.DoesNotContain("AT-case-1", CredentialMask.MaskText(text));
    }

    [Fact]
    public void Names_in_a_json_string_are_matched_across_its_comments_and_escaped_line_breaks()
    {
        var inner = "{\"access_token\": // note\n \"AT-deep-1\", /* c */ \"Refresh_Token\" /**/ : \"RT-deep-1\", \"n\": 1}";
        // Serializing escapes the inner text once, so the line break that ends its "// note"
        // comment is now the two characters \n. At this depth they must end the comment, though at
        // the top level they do not; otherwise the value after them would count as part of the
        // comment and stay visible.
        var text = JsonConvert.SerializeObject(new { data = inner, code = 0 });
        var masked = CredentialMask.MaskText(text);
        Assert.DoesNotContain("AT-deep-1", masked);
        Assert.DoesNotContain("RT-deep-1", masked);
        // The plain property after the credentials and the rest of the outer object must come
        // through unchanged, so masking may not run past the end of a value.
        Assert.EndsWith("\\\"n\\\": 1}\",\"code\":0}", masked);
    }

    // Random documents with credentials at every depth, some of them held as JSON text in strings one or two levels
    // deep: masking the text gives exactly the text of the document with those values replaced.
    [Fact]
    public void Random_nested_documents_keep_every_byte_outside_the_masked_values()
    {
        // The fixed seed gives the same 3000 documents on each run, so a failure can be repeated.
        var random = new Random(20270103);
        for (var n = 0; n < 3000; n++)
        {
            var (document, expected) = RandomObject(random, 0, random.Next(3));
            // Both twins have to be written with the same formatting, since the comparison is of
            // text and the mask must keep white space as it finds it.
            var formatting = random.Next(4) == 0 ? Formatting.Indented : Formatting.None;
            var text = document.ToString(formatting);
            Assert.Equal(expected.ToString(formatting), CredentialMask.MaskText(text));
        }
    }

    /// <summary>
    /// Besides ordinary names, this holds near misses such as "accessTokens", "my_access_token" and
    /// "deviceIds", which contain a credential name but must not be masked.
    /// </summary>
    private static readonly string[] PlainKeys = ["id", "n", "name", "data", "list", "x y", "accessTokens", "my_access_token", "deviceIds", "code"];
    /// <summary>
    /// Letter case and underscores vary here because the mask must find each of these spellings.
    /// </summary>
    private static readonly string[] CredentialKeys = ["accessToken", "ACCESS_TOKEN", "refresh_token", "Client_Secret", "clientsecret", "requestToken", "deviceId"];

    /// <summary>
    /// Builds the document and, in step with it, the text expected after masking. textLevels is how
    /// many more times JSON may be nested as text in a string. An object has one to four keys; a
    /// key drawn twice is skipped, so it can end up with fewer than count, but never empty.
    /// </summary>
    private static (JObject Document, JObject Expected) RandomObject(Random random, int depth, int textLevels)
    {
        var document = new JObject();
        var expected = new JObject();
        var count = random.Next(1, 5);
        for (var i = 0; i < count; i++)
        {
            var credential = random.Next(3) == 0;
            var key = credential ? CredentialKeys[random.Next(CredentialKeys.Length)] : PlainKeys[random.Next(PlainKeys.Length)];
            if (document.ContainsKey(key)) continue;
            var (value, masked) = RandomValue(random, depth + 1, textLevels);
            document[key] = value;
            // The document still gets the random value, which may be a whole object or nested
            // text, so masking has to find its end. The expected side holds just the mask, and the
            // masked twin of that value is dropped.
            expected[key] = credential ? CredentialMask.Mask : masked;
        }
        return (document, expected);
    }

    /// <summary>
    /// Past depth 3 only cases 0 to 3 can be drawn, which are plain values, so the recursion ends.
    /// Above that, objects, arrays and nested text are drawn as well.
    /// </summary>
    private static (JToken Value, JToken Expected) RandomValue(Random random, int depth, int textLevels)
    {
        switch (depth > 3 ? random.Next(4) : random.Next(7))
        {
            case 0: return Same(new JValue(RandomText(random)));
            case 1: return Same(new JValue(random.Next(-1000, 1000)));
            case 2: return Same(random.Next(2) == 0 ? JValue.CreateNull() : new JValue(random.Next(2) == 0));
            case 3: return Same(new JValue(random.NextDouble() * 100));
            case 4:
                {
                    // Depth is passed on as it is, because RandomObject adds one for its values;
                    // the array case below adds its own.
                    var (document, expected) = RandomObject(random, depth, textLevels);
                    return (document, expected);
                }
            case 5:
                {
                    var array = new JArray();
                    var expectedArray = new JArray();
                    for (var i = random.Next(4); i > 0; i--)
                    {
                        var (value, expected) = RandomValue(random, depth + 1, textLevels);
                        array.Add(value);
                        expectedArray.Add(expected);
                    }
                    return (array, expectedArray);
                }
            default:
                {
                    // With no text level left this case falls back to plain text. Otherwise depth
                    // starts again at 0, which still ends because textLevels drops by one each
                    // time.
                    if (textLevels == 0) return Same(new JValue(RandomText(random)));
                    // A document held as text in a string, the way a server nests JSON.
                    var (document, expected) = RandomObject(random, 0, textLevels - 1);
                    var formatting = random.Next(3) == 0 ? Formatting.Indented : Formatting.None;
                    // The nested document becomes a string value, so writing the outer document
                    // escapes its quotes once more; two levels give quotes escaped twice.
                    return (new JValue(document.ToString(formatting)), new JValue(expected.ToString(formatting)));
                }
        }
    }

    /// <summary>
    /// For values with nothing to mask. The clone gives the expected tree its own node, since a
    /// JToken has a single parent.
    /// </summary>
    private static (JToken, JToken) Same(JToken token) => (token, token.DeepClone());

    private static string RandomText(Random random)
    {
        // Full of characters that mean something to a scanner: quotes, backslashes, brackets,
        // comment and percent signs. Its only letters are x, y, z, u, C and é, so no credential
        // name can turn up in a value by chance and make the expected text wrong.
        const string alphabet = "xyz019 {}[],:=&;\"\\'%2C/*é\n\tu";
        var chars = new char[random.Next(12)];
        for (var i = 0; i < chars.Length; i++) chars[i] = alphabet[random.Next(alphabet.Length)];
        return new string(chars);
    }
}
