using System.Globalization;

namespace GlimmerForge.Ui;

/// <summary>Counts as the screens and log lines say them: "1 order", "2 orders".</summary>
public static class Words
{
    /// <summary>The count and the noun, singular for exactly one; <paramref name="many"/> defaults to the noun with an "s".</summary>
    public static string Count(long n, string one, string? many = null) =>
        n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? one : many ?? one + "s");
}
