using System.Text;

namespace Zor.Reliability.Tests;

/// <summary>
/// Hostile input from a seeded generator: valid texts and frames mutated a few times over (flips, cuts,
/// duplicated and dropped ranges, JSON punctuation, odd numbers, deep nesting, broken UTF-16), or noise.
/// </summary>
internal static class Hostile
{
    private static readonly string[] Pieces =
    [
        "{", "}", "[", "]", "\"", ":", ",", "\\", "\\u", "\\uD800", "null", "true", "-", "1e999", "-0", "9223372036854775808",
        "-9223372036854775809", "NaN", "Infinity", "0x1F", "\u0000", "\uD800", "\uDFFF", "\"code\":", "\"data\":", "\"timestamp\":",
        "\"$type\":\"System.IO.FileInfo, System.IO.FileSystem\"", "\"$ref\":\"1\"", "/*", "*/", " ", "\n", "é", "漢",
    ];

    public static string Text(Random random, string seed)
    {
        if (random.Next(10) == 0) return Noise(random);
        var text = new StringBuilder(seed);
        var mutations = 1 + random.Next(4);
        for (var m = 0; m < mutations; m++)
        {
            var at = text.Length == 0 ? 0 : random.Next(text.Length);
            switch (random.Next(8))
            {
                case 0 when text.Length > 0: text[at] = (char)random.Next(0x20, 0x7F); break;
                case 1: text.Insert(at, Pieces[random.Next(Pieces.Length)]); break;
                case 2 when text.Length > 0: text.Remove(at, Math.Min(text.Length - at, 1 + random.Next(8))); break;
                case 3: text.Length = at; break;
                case 4 when text.Length > 0:
                    var length = Math.Min(text.Length - at, 1 + random.Next(16));
                    text.Insert(at, text.ToString(at, length));
                    break;
                case 5: text.Insert(at, new string('[', 1 + random.Next(2000))); break;
                case 6:
                    text.Insert(at, random.Next(3) switch { 0 => "1.7976931348623157E+309", 1 => "-1", _ => long.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture) });
                    break;
                default: text.Insert(at, (char)random.Next(0, 0x10000)); break;
            }
        }
        return text.ToString();
    }

    public static string Noise(Random random)
    {
        var text = new StringBuilder();
        var length = random.Next(64);
        for (var i = 0; i < length; i++)
            text.Append(random.Next(3) == 0 ? Pieces[random.Next(Pieces.Length)] : ((char)random.Next(0x20, 0x7F)).ToString());
        return text.ToString();
    }

    public static byte[] Bytes(Random random, byte[] seed)
    {
        if (random.Next(10) == 0)
        {
            var noise = new byte[random.Next(32)];
            random.NextBytes(noise);
            return noise;
        }
        var bytes = new List<byte>(seed);
        var mutations = 1 + random.Next(4);
        for (var m = 0; m < mutations; m++)
        {
            var at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
            switch (random.Next(5))
            {
                case 0 when bytes.Count > 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: bytes.RemoveRange(at, bytes.Count - at); break;
                case 2: bytes.InsertRange(at, Enumerable.Range(0, 1 + random.Next(8)).Select(_ => (byte)random.Next(256))); break;
                // The frame's length field: too long, negative, zero.
                case 3 when bytes.Count >= 8:
                    var value = random.Next(3) switch { 0 => int.MaxValue, 1 => -1, _ => 0 };
                    var field = BitConverter.GetBytes(value);
                    for (var i = 0; i < 4; i++) bytes[4 + i] = field[i];
                    break;
                case 4 when bytes.Count > 0: bytes.RemoveAt(at); break;
            }
        }
        return bytes.ToArray();
    }
}
