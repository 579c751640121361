using System.Text;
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
}
