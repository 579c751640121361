/*
 * Times CredentialMask.MaskText over generated texts, one for each named shape. BenchmarkDotNet
 * takes the names from Shapes, Setup turns the current one into a string through Text, and Mask
 * reads only that stored string, so building the input stays outside the measured time. A name has
 * to stand both in Shapes and in the switch of Text: one missing from the switch makes Setup
 * throw.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Newtonsoft.Json;
using ZorCommon.Network;

namespace Benchmarks;

/// <summary>
/// Masking 8 MiB of text (the parse-failure report masks a whole reply on the main thread): a plain JSON reply,
/// against the shapes that cost a scanner the most per character. Target: every shape at most 10 times the plain reply.
/// </summary>
[MemoryDiagnoser]
public class CredentialMaskBenchmarks
{
    /// <summary>
    /// Counted in UTF-16 characters, since Setup compares it with string.Length; the string takes
    /// twice as many bytes in memory.
    /// </summary>
    private const int Size = 8 * 1024 * 1024;

    private string _text = null!;

    [ParamsSource(nameof(Shapes))]
    public string Shape { get; set; } = "";

    public static IEnumerable<string> Shapes() =>
    [
        "plain JSON", "backslashes then an escape", "escapes of name letters", "escaped names without values",
        "percent-escaped names", "names without values", "names and values", "nested quotes", "comments that never close",
        "nested names", "single quotes", "values ended by white space beyond ASCII", "line comments of two depths in turn",
        "names in line comments chained to the end", "names in comments read two ways",
    ];

    [GlobalSetup]
    public void Setup()
    {
        _text = Text(Shape);
        // Shapes are compared by time alone, so a text of another length would distort the ratio
        // to the plain reply.
        if (_text.Length != Size) throw new InvalidOperationException("The shape is not 8 MiB.");
    }

    /// <summary>
    /// Returning the length uses the masked text, so the call cannot be dropped as dead code.
    /// </summary>
    [Benchmark]
    public int Mask() => CredentialMask.MaskText(_text).Length;

    /// <summary>
    /// The backslash shape has 8,388,603 backslashes, an odd number: after pairing them off, one is
    /// left to form a real escape with the closing u0041.
    /// </summary>
    private static string Text(string shape) => shape switch
    {
        "plain JSON" => PlainReply(),
        "backslashes then an escape" => new string('\\', Size - 5) + "u0041",
        "escapes of name letters" => Repeat("\\u0061"),
        "escaped names without values" => Repeat("\\u0061ccess_token \\u0041CCESSTOKEN,"),
        "percent-escaped names" => Repeat("%61%63%63%65%73%73%5F%74%6F%6B%65%6E "),
        "names without values" => Repeat("accessToken "),
        "names and values" => Repeat("\"accessToken\":\"x\",\"DeviceId\":1,"),
        "nested quotes" => Repeat("{\\\"deviceId\\\":{\\\"a\\\":\\\"\\\\\\\""),
        "comments that never close" => Repeat("accessToken/*"),
        "nested names" => Repeat("{\"deviceId\":"),
        "single quotes" => Repeat("{'accessToken':'\\'"),
        "values ended by white space beyond ASCII" => Repeat("accessToken=a\u3000"),
        "line comments of two depths in turn" => Repeat("\"access_token\"://\\\"access_token\\\"://"),
        "names in line comments chained to the end" => Repeat("//\\n+*/deviceId\n"),
        "names in comments read two ways" => Repeat("*/'  accessToken\\n/*accessToken\n//*/\\\\\\naccessToken"),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    /// <summary>
    /// One copy more than the division gives covers the remainder, and the cut to Size may fall
    /// inside a unit. The 12 characters of "accessToken " need 699,051 copies, 8,388,612
    /// characters, so the last copy ends at "accessTo".
    /// </summary>
    private static string Repeat(string unit) => new StringBuilder(Size + unit.Length).Insert(0, unit, Size / unit.Length + 1).ToString(0, Size);

    // A login reply with its credentials, then a long list of ordinary records (names, numbers, Latin and Chinese text),
    // padded with white space to the size.
    private static string PlainReply()
    {
        var reply = JsonConvert.SerializeObject(new
        {
            code = 0,
            msg = "ok",
            data = new { access_token = "7e484b09f0c49462eaa5611818191741", refresh_token = "a1f21ceeaab95adb242958711c60b9f0", items = 0 },
        });
        // Cuts "0}}" off the end, so that the array takes the place of the zero. This needs items
        // to stay the last member with a one-digit value.
        var b = new StringBuilder(Size).Append(reply, 0, reply.Length - 3).Append('[');
        for (var i = 0; ; i++)
        {
            var record = JsonConvert.SerializeObject(new
            {
                id = i, name = "Ember Blade " + i, price = 120 + i % 50, rare = i % 7 == 0, tags = new[] { "fire", "blade" },
                desc = "一把燃烧的剑, forged in glimmer",
            });
            // The 4 reserves one character for the comma and three for the closing "]}}", so the
            // padding count below cannot become negative. This is the loop's only exit.
            if (b.Length + record.Length + 4 > Size) break;
            if (i > 0) b.Append(',');
            b.Append(record);
        }
        // The spaces fall between the last record and the bracket, where JSON allows white space,
        // so the text still parses.
        return b.Append(' ', Size - 3 - b.Length).Append("]}}").ToString();
    }
}
