using System.Text;

namespace GlimmerForge.Ui;

/// <summary>
/// The characters the window's font is loaded with, and texts made drawable with them: the Chinese
/// phrases that the service libraries log are put into English, and any other character the font
/// lacks becomes a middle dot, so the window never shows the font's "?" boxes. Pure; thread-safe.
/// </summary>
public static class FontGlyphs
{
    /// <summary>What stands for a character the font lacks.</summary>
    public const char Missing = '\u00b7';

    private static readonly int[] Points = BuildPoints();
    private static readonly HashSet<int> Set = [.. Points];

    // Longest first, so a phrase wins over the words inside it.
    private static readonly (string Phrase, string English)[] Glossary = new (string, string)[]
    {
        ("时钟还未同步，获取的是设备时间", "clock not yet in step with the server, using the device's time"),
        ("出现未处理的异常订单", "found an unprocessed order"),
        ("请求响应校验不通过", "reply check failed"),
        ("没有网络跳过请求", "no network, request skipped"),
        ("直接返回默认值", "answering the default value"),
        ("明文不得为空", "the plain text must not be empty"),
        ("密钥不得为空", "the key must not be empty"),
        ("密文不得为空", "the cipher text must not be empty"),
        ("修正订单状态", "order state corrected"),
        ("订单是否处理", "order handled: "),
        ("未找到处理者", "no processor took the order"),
        ("还没登录成功", "no account is logged in yet"),
        ("已处理订单", "order processed"),
        ("无效不处理", " is not valid, not handled"),
        ("重新初始化", "restart"),
        ("服务端返回", "the server answered "),
        ("标准响应", "standard reply"),
        ("接口响应", "reply"),
        ("解析失败", "parse failed"),
        ("接口", "call "),
        ("请求", "request"),
        ("响应", "reply"),
        ("失败", "failed"),
        ("成功", "success"),
        ("解析", "parse"),
        ("开始", " starts"),
        ("应为", "expected "),
        ("实际", "actual "),
        ("登录", "login"),
        ("订单", "order"),
        ("为", " is "),
        ("：", ": "),
        ("，", ", "),
        ("。", ". "),
        ("（", "("),
        ("）", ")"),
        ("【", "["),
        ("】", "]"),
    }.OrderByDescending(g => g.Item1.Length).ToArray();

    /// <summary>The code points the font is loaded with.</summary>
    public static IReadOnlyList<int> Codepoints => Points;

    /// <summary>Whether the font has the character.</summary>
    public static bool Has(int codepoint) => Set.Contains(codepoint);

    /// <summary>The text with every character the font lacks replaced; the same string when it has them all.</summary>
    public static string Drawable(string text)
    {
        if (AllKnown(text)) return text;
        var translated = Translate(text);
        var sb = new StringBuilder(translated.Length);
        foreach (var rune in translated.EnumerateRunes())
        {
            if (Has(rune.Value)) sb.Append(rune.ToString());
            else if (sb.Length == 0 || sb[^1] != Missing) sb.Append(Missing);
        }
        return sb.ToString();
    }

    private static bool AllKnown(string text)
    {
        foreach (var c in text)
            if (c >= 127 && !Set.Contains(c)) return false;
        return true;
    }

    private static string Translate(string text)
    {
        if (!text.Any(c => c >= 0x3000)) return text;
        var sb = new StringBuilder(text);
        foreach (var (phrase, english) in Glossary) sb.Replace(phrase, english);
        return sb.ToString();
    }

    // Printable ASCII and Latin-1, plus the typography, arrows and currency signs that prices and messages use.
    private static int[] BuildPoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2192, 0x2713, 0x2717,
            0x20AC, 0x20A9, 0x20B9, 0x20BD, 0x20BA, 0x20A4, 0x20B1, 0x20AB, 0x0E3F, 0x00D7, 0x25B2, 0x25BC, 0x25CF]);
        return list.Distinct().ToArray();
    }
}
