using System.Globalization;

namespace SampleBackend;

/// <summary>
/// How far a client's own clock reading may stray from the server's: ±14 h 10 min. The CAS calls send the device's
/// local wall-clock time (offsets run from UTC−12 to UTC+14, plus some drift); dispatch frames send the
/// server-corrected time, which is the device's own clock until the first reply has set it. A refusal carries
/// <see cref="RefusalCode"/>, the code "/api/rt" has always answered for a stale timestamp.
/// </summary>
internal static class ClientTimestamps
{
    public static readonly TimeSpan Window = TimeSpan.FromHours(14) + TimeSpan.FromMinutes(10);

    public const int RefusalCode = 40003;

    /// <summary>Whether decimal Unix seconds lie within the window of the server's time.</summary>
    public static bool SecondsWithin(long seconds, long nowMillis) =>
        Math.Abs(seconds - nowMillis / 1000) <= (long)Window.TotalSeconds;

    /// <summary>Why a timestamp text of Unix milliseconds is refused ("timestamp missing", "timestamp unreadable", "timestamp out of range"), or none.</summary>
    public static string? RefuseMillis(string text, long nowMillis)
    {
        if (text.Length == 0) return "timestamp missing";
        // Digits only: no sign, blanks, fraction or exponent; both sides write the plain decimal form.
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var millis)) return "timestamp unreadable";
        return Math.Abs(millis - nowMillis) > (long)Window.TotalMilliseconds ? "timestamp out of range" : null;
    }
}
