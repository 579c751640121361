using System.Globalization;

namespace SampleBackend;

/// <summary>
/// How far a client's own clock reading may stray from the server's. The CAS calls send the device's local
/// wall-clock time (offsets run from UTC−12 to UTC+14, plus some drift), so their <see cref="Window"/> is
/// ±14 h 10 min; dispatch frames send the server-corrected UTC time and have a narrow window of their own
/// (<see cref="BackendOptions.DispatchWindow"/>). A refusal carries <see cref="RefusalCode"/>, the code "/api/rt"
/// has always answered for a stale timestamp.
/// </summary>
internal static class ClientTimestamps
{
    public static readonly TimeSpan Window = TimeSpan.FromHours(14) + TimeSpan.FromMinutes(10);

    public const int RefusalCode = 40003;

    /// <summary>Whether decimal Unix seconds lie within the window of the server's time.</summary>
    public static bool SecondsWithin(long seconds, long nowMillis) =>
        Math.Abs(seconds - nowMillis / 1000) <= (long)Window.TotalSeconds;

    /// <summary>Why a timestamp text of Unix milliseconds is refused within the window ("timestamp missing", "timestamp unreadable", "timestamp out of range"), or none.</summary>
    public static string? RefuseMillis(string text, long nowMillis, TimeSpan window)
    {
        if (text.Length == 0) return "timestamp missing";
        // Digits only: no sign, blanks, fraction or exponent; both sides write the plain decimal form.
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var millis)) return "timestamp unreadable";
        return Math.Abs(millis - nowMillis) > (long)window.TotalMilliseconds ? "timestamp out of range" : null;
    }
}
