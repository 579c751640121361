using GameEngine;

namespace ZorCommon.Network;

/// <summary>
/// Date functions around the Unix epoch on the engine's clock and local zone. Main thread; never raises
/// except where <see cref="TimeSync.GetFixTimestamp"/> does.
/// </summary>
public static class DateTimeUtil
{
    private static readonly DateTime _initial = new(1970, 1, 1, 0, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>The device clock in Unix milliseconds.</summary>
    public static long CurrentMs() => (EngineClock.UtcNow.UtcDateTime.Ticks - _initial.Ticks) / TimeSpan.TicksPerMillisecond;

    /// <summary>The UTC wall time of the instant, with no time-zone kind.</summary>
    public static DateTime MakeDateTimeUtc(long timestamp) => _initial.AddTicks(timestamp * TimeSpan.TicksPerMillisecond);

    /// <summary>The instant in the device's local zone, of local kind.</summary>
    public static DateTime MakeDateTimeLocal(long timestamp)
    {
        var utc = DateTime.SpecifyKind(MakeDateTimeUtc(timestamp), DateTimeKind.Utc);
        return DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(utc, EngineClock.LocalZone), DateTimeKind.Local);
    }

    /// <summary>Whether both instants fall on one local calendar date.</summary>
    public static bool SameDay(long timestamp1, long timestamp2) =>
        MakeDateTimeLocal(timestamp1).Date == MakeDateTimeLocal(timestamp2).Date;

    /// <summary>Today's local date at midnight counted as if it were UTC, in Unix seconds: local days since 1970 × 86400.</summary>
    public static int GetTimeStampIgnoreHms()
    {
        var today = MakeDateTimeLocal(CurrentMs()).Date;
        return (int)((today.Ticks - _initial.Ticks) / TimeSpan.TicksPerSecond);
    }

    /// <summary>
    /// The local midnight <paramref name="day"/> days after today's (by the server-corrected clock), in Unix milliseconds.
    /// Where that midnight does not exist (a daylight-saving jump at midnight) it answers the first valid instant of the day.
    /// </summary>
    public static long GetFutureTimestamp(int day)
    {
        var zone = EngineClock.LocalZone;
        var local = MakeDateTimeLocal(TimeSync.GetFixTimestamp());
        var midnight = new DateTime(local.Year, local.Month, local.Day, 0, 0, 0, DateTimeKind.Unspecified).AddDays(day);
        DateTime utc;
        if (zone.IsInvalidTime(midnight))
        {
            // Read with the offset in force before the jump, the missing wall time lands on the transition itself,
            // which is the day's first valid instant.
            var before = zone.GetUtcOffset(midnight.AddHours(-12));
            utc = DateTime.SpecifyKind(midnight - before, DateTimeKind.Utc);
        }
        else
        {
            utc = TimeZoneInfo.ConvertTimeToUtc(midnight, zone);
        }
        return (utc.Ticks - _initial.Ticks) / TimeSpan.TicksPerMillisecond;
    }
}
