using System.Text;

namespace ZorCommon.Network;

/// <summary>
/// Hides the user name and password of every address in a text ("http://alice:s3cret@host" becomes
/// "http://***@host"), plain or JSON-escaped ("http:\/\/"), before the text reaches a log line or a report.
/// One pass over the text.
/// </summary>
internal static class UserInfoMask
{
    /// <summary>What stands in for a user-info part.</summary>
    public const string Hidden = "***";

    /// <summary>The text with the user-info part of each address replaced by <see cref="Hidden"/>.</summary>
    public static string Mask(string? text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains('@')) return text ?? "";
        StringBuilder? masked = null;
        var copied = 0;
        var i = 0;
        while (i < text.Length)
        {
            var start = AuthorityStart(text, i);
            if (start < 0) break;
            // The authority runs to the first delimiter of a path, query or fragment, or to what ends an address in prose.
            var end = start;
            var at = -1;
            while (end < text.Length && !EndsAuthority(text[end]))
            {
                if (text[end] == '@') at = end;
                end++;
            }
            if (at >= 0)
            {
                masked ??= new StringBuilder(text.Length);
                masked.Append(text, copied, start - copied).Append(Hidden);
                copied = at;
            }
            // Only the authority's last character can begin the next address ("a@http://b:c@h"): none before it is
            // followed by a slash, so the search goes on from there and no character is read twice over.
            i = Math.Max(end - 1, start);
        }
        if (masked == null) return text;
        return masked.Append(text, copied, text.Length - copied).ToString();
    }

    // Where the authority after the next "://" (or its JSON-escaped ":\/\/") at or after from begins; -1 when none.
    private static int AuthorityStart(string text, int from)
    {
        while (from < text.Length)
        {
            var colon = text.IndexOf(':', from);
            if (colon < 0) return -1;
            if (string.CompareOrdinal(text, colon + 1, "//", 0, 2) == 0) return colon + 3;
            if (string.CompareOrdinal(text, colon + 1, "\\/\\/", 0, 4) == 0) return colon + 5;
            from = colon + 1;
        }
        return -1;
    }

    // A password may hold any of the sub-delimiters (",;=!$&'()*+") unescaped, so none of them ends the authority.
    private static bool EndsAuthority(char c) =>
        c is '/' or '\\' or '?' or '#' or '"' or '<' or '>' or '`' or '[' or ']' or '{' or '}'
        || char.IsWhiteSpace(c) || char.IsControl(c);
}
