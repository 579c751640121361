using System.Globalization;
using GameEngine;

namespace ZorCommon.Network;

/// <summary>
/// Keeps the subsystem's log lines bounded whatever a server sends: a body or message longer than
/// <see cref="MaxChars"/> is written as its masked prefix followed by its total size, and no line runs past
/// <see cref="MaxLineChars"/>. The prefix is masked after the cut, so a value cut short is masked to its end.
/// </summary>
internal static class LogText
{
    /// <summary>Most characters of one body or message in a line.</summary>
    public const int MaxChars = 16 * 1024;

    /// <summary>Most characters of a whole line (a URL, a body and the words around them).</summary>
    public const int MaxLineChars = 4 * MaxChars;

    /// <summary>
    /// A body or message for a line, credentials masked and control characters escaped; past <see cref="MaxChars"/> its prefix followed by
    /// " … (N bytes in all)" (the body's size when given) or " … (N characters in all)".
    /// </summary>
    public static string Body(string? text, long? totalBytes = null)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        // Outside text: its line breaks and control characters are escaped, so it cannot end our line or start one.
        if (text.Length <= MaxChars) return LogEscape.Text(CredentialMask.MaskText(text));
        return LogEscape.Text(CredentialMask.MaskText(Prefix(text, MaxChars))) + Size(totalBytes, text.Length);
    }

    /// <summary>A whole line: unchanged up to <see cref="MaxLineChars"/>, else its masked prefix and its length.</summary>
    public static string Line(string? text)
    {
        if (text == null || text.Length <= MaxLineChars) return text ?? "";
        return CredentialMask.MaskText(Prefix(text, MaxLineChars)) + Size(null, text.Length);
    }

    // Never splits a surrogate pair.
    private static string Prefix(string text, int length) =>
        text[..(char.IsHighSurrogate(text[length - 1]) ? length - 1 : length)];

    private static string Size(long? totalBytes, int chars) => totalBytes is { } bytes
        ? " … (" + bytes.ToString(CultureInfo.InvariantCulture) + " bytes in all)"
        : " … (" + chars.ToString(CultureInfo.InvariantCulture) + " characters in all)";
}
