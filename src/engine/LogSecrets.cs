using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace GameEngine;

/// <summary>
/// Secret values (tokens, keys) that no log line may show, the way build systems mask the secrets registered
/// with them: every line the engine log writes, and every text passed to <see cref="MaskText"/>, has each of
/// them replaced by <see cref="Mask"/>, written plain, JSON-escaped or percent-encoded. Holds the most recent
/// <see cref="Capacity"/> values; values shorter than <see cref="MinLength"/> are not taken (they would mask
/// ordinary words). Thread-safe.
/// </summary>
public static class LogSecrets
{
    /// <summary>The text that stands for a masked value; says nothing of the value, not even its length.</summary>
    public const string Mask = "******";

    /// <summary>The shortest value taken.</summary>
    public const int MinLength = 8;

    /// <summary>How many values are held; registering one more forgets the oldest.</summary>
    public const int Capacity = 64;

    private static readonly object Gate = new();
    private static readonly LinkedList<string> Order = new();
    private static Snapshot? _current;

    private static readonly JavaScriptEncoder[] JsonEncoders = [JavaScriptEncoder.Default, JavaScriptEncoder.UnsafeRelaxedJsonEscaping];

    /// <summary>Registers a value (none, or one shorter than <see cref="MinLength"/>, is ignored).</summary>
    public static void Register(string? value)
    {
        if (value == null || value.Length < MinLength) return;
        lock (Gate)
        {
            var node = Order.Find(value);
            if (node != null)
            {
                // Already held: keep it among the most recent.
                if (node != Order.Last)
                {
                    Order.Remove(node);
                    Order.AddLast(node);
                }
                return;
            }
            Order.AddLast(value);
            while (Order.Count > Capacity) Order.RemoveFirst();
            _current = new Snapshot([.. Order.SelectMany(Forms)]);
        }
    }

    /// <summary>Registers a value (as <see cref="Register"/>) and returns it, for a value being stored.</summary>
    public static string? Held(string? value)
    {
        Register(value);
        return value;
    }

    /// <summary>Forgets every value (tests).</summary>
    internal static void Clear()
    {
        lock (Gate)
        {
            Order.Clear();
            _current = null;
        }
    }

    /// <summary>The text with every registered value, in each of its written forms, replaced by <see cref="Mask"/>.</summary>
    public static string MaskText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var current = Volatile.Read(ref _current);
        return current == null ? text : current.Apply(text);
    }

    // The forms in which a value appears in a reply, a URL or a message: as it is, JSON-escaped (minimally, with
    // the default web encoder's escapes, and with '/' escaped), and percent-encoded (a space as "%20" or, in forms,
    // as '+'); every escape in upper- and in lower-case hex, as writers differ (the JSON writer of the network
    // library writes "\u001b").
    internal static IEnumerable<string> Forms(string value)
    {
        yield return value;
        foreach (var encoder in JsonEncoders)
        {
            var escaped = JsonEncodedText.Encode(value, encoder).Value;
            foreach (var json in new[] { escaped, LowerHex(escaped, json: true) })
            {
                yield return json;
                yield return json.Replace("/", "\\/", StringComparison.Ordinal);
            }
        }
        var percent = Uri.EscapeDataString(value);
        foreach (var encoded in new[] { percent, percent.Replace("%20", "+", StringComparison.Ordinal) })
        {
            yield return encoded;
            yield return LowerHex(encoded, json: false);
        }
    }

    // The encoder's output with the hex digits of its escapes in lower case: "%XX" in a percent-encoded text,
    // "\uXXXX" in a JSON-escaped one (where a backslash of the value is itself escaped, so escapes are read in turn).
    private static string LowerHex(string encoded, bool json)
    {
        var b = new StringBuilder(encoded);
        for (var i = 0; i < b.Length; i++)
        {
            if (json && b[i] == '\\')
            {
                var digits = i + 1 < b.Length && b[i + 1] == 'u' ? 4 : 0;
                for (var k = i + 2; k < i + 2 + digits && k < b.Length; k++) b[k] = char.ToLowerInvariant(b[k]);
                i += 1 + digits;
            }
            else if (!json && b[i] == '%')
            {
                for (var k = i + 1; k < i + 3 && k < b.Length; k++) b[k] = char.ToLowerInvariant(b[k]);
                i += 2;
            }
        }
        return b.ToString();
    }

    private sealed class Snapshot
    {
        private readonly SearchValues<string> _search;
        // The forms by their first MinLength characters, longest first, to tell which one starts at a hit.
        private readonly Dictionary<string, string[]> _byPrefix;
        private readonly Dictionary<string, string[]>.AlternateLookup<ReadOnlySpan<char>> _lookup;

        public Snapshot(string[] forms)
        {
            var distinct = forms.Distinct(StringComparer.Ordinal).ToArray();
            _search = SearchValues.Create(distinct, StringComparison.Ordinal);
            _byPrefix = distinct.GroupBy(f => f[..MinLength], StringComparer.Ordinal)
                .ToDictionary(g => g.Key, g => g.OrderByDescending(f => f.Length).ToArray(), StringComparer.Ordinal);
            _lookup = _byPrefix.GetAlternateLookup<ReadOnlySpan<char>>();
        }

        public string Apply(string text)
        {
            var span = text.AsSpan();
            var next = span.IndexOfAny(_search);
            if (next < 0) return text;
            var b = new StringBuilder(text.Length);
            var copied = 0;
            var i = next;
            while (i >= 0 && i < text.Length)
            {
                var length = MatchAt(span, i);
                b.Append(text, copied, i - copied).Append(Mask);
                copied = i + length;
                var rest = span[copied..].IndexOfAny(_search);
                i = rest < 0 ? -1 : copied + rest;
            }
            return b.Append(text, copied, text.Length - copied).ToString();
        }

        private int MatchAt(ReadOnlySpan<char> text, int i)
        {
            if (i + MinLength <= text.Length && _lookup.TryGetValue(text.Slice(i, MinLength), out var forms))
            {
                foreach (var form in forms)
                {
                    if (text[i..].StartsWith(form, StringComparison.Ordinal)) return form.Length;
                }
            }
            return MinLength; // not reached: every hit is one of the forms
        }
    }
}
