using System.Globalization;

namespace ZorCommon.Network;

/// <summary>Reads texts out of a request's context, the way every request kind needs them.</summary>
internal static class ContextValues
{
    /// <summary>The text form of a context value: none stays none, numbers in the invariant culture.</summary>
    public static string? TextOf(object? value) => value switch
    {
        null => null,
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    /// <summary>The text under the key; raises when the key is absent or holds no value.</summary>
    public static string Required(IDictionary<string, object?> context, string key)
    {
        if (!context.TryGetValue(key, out var value))
            throw new KeyNotFoundException($"The request context has no \"{key}\".");
        return TextOf(value) ?? throw new InvalidOperationException($"The request context holds no value under \"{key}\".");
    }
}
