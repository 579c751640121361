using System.Globalization;
using Raylib_cs;

namespace GlimmerForge.Ui;

/// <summary>
/// The rich-text colour tags that the service libraries put into their log lines
/// (<c>&lt;color=red&gt;…&lt;/color&gt;</c>, also <c>#RRGGBB</c> and <c>#RRGGBBAA</c>): split into runs
/// of one colour each, the tags themselves removed. Nested tags take the inner colour; a closing tag
/// without an opening one is dropped, and a tag that is not a colour tag stays as text. Pure.
/// </summary>
public static class RichText
{
    private const string Open = "<color=";
    private const string Close = "</color>";

    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new Color(236, 98, 98, 255),
        ["green"] = new Color(96, 204, 128, 255),
        ["yellow"] = new Color(240, 214, 90, 255),
        ["orange"] = new Color(240, 160, 60, 255),
        ["blue"] = new Color(98, 170, 255, 255),
        ["cyan"] = new Color(90, 210, 220, 255),
        ["magenta"] = new Color(220, 110, 220, 255),
        ["white"] = new Color(236, 238, 242, 255),
        ["grey"] = new Color(150, 157, 172, 255),
        ["gray"] = new Color(150, 157, 172, 255),
        ["black"] = new Color(90, 94, 104, 255),
    };

    /// <summary>The runs of <paramref name="text"/>, in order; text outside any tag has <paramref name="baseColor"/>.</summary>
    public static List<TextRun> Parse(string text, Color baseColor)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        var current = new System.Text.StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                if (string.CompareOrdinal(text, i, Close, 0, Close.Length) == 0)
                {
                    // A line cut out of a longer entry can hold a closing tag without its opening one.
                    if (colors.Count > 0)
                    {
                        Flush(runs, current, colors.Peek());
                        colors.Pop();
                    }
                    i += Close.Length;
                    continue;
                }
                if (string.Compare(text, i, Open, 0, Open.Length, StringComparison.OrdinalIgnoreCase) == 0)
                {
                    var end = text.IndexOf('>', i + Open.Length);
                    if (end > 0 && TryColor(text[(i + Open.Length)..end].Trim('"', '\'', ' '), out var color))
                    {
                        Flush(runs, current, colors.Count > 0 ? colors.Peek() : baseColor);
                        colors.Push(color);
                        i = end + 1;
                        continue;
                    }
                }
            }
            current.Append(text[i]);
            i++;
        }
        Flush(runs, current, colors.Count > 0 ? colors.Peek() : baseColor);
        return runs;
    }

    /// <summary>The text without its colour tags.</summary>
    public static string Strip(string text) => string.Concat(Parse(text, default).Select(r => r.Text));

    private static void Flush(List<TextRun> runs, System.Text.StringBuilder text, Color color)
    {
        if (text.Length == 0) return;
        runs.Add(new TextRun(text.ToString(), color));
        text.Clear();
    }

    private static bool TryColor(string value, out Color color)
    {
        if (Named.TryGetValue(value, out color)) return true;
        if (value.Length is 7 or 9 && value[0] == '#'
            && uint.TryParse(value.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
        {
            if (value.Length == 7) rgb = (rgb << 8) | 0xFF;
            color = new Color((byte)(rgb >> 24), (byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
            return true;
        }
        color = default;
        return false;
    }
}
