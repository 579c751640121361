using GameEngine;

namespace ZorCommon.Network;

/// <summary>
/// The one server-corrected clock: the latest server time plus the run time elapsed since it arrived.
/// Main thread only.
/// </summary>
public static class TimeSync
{
    // The latest instant the date utilities can hold (9999-12-31 23:59:59.999 UTC) in Unix milliseconds: a server
    // time past it would overflow the clock's sum or every conversion of its answer to a date.
    private static readonly long LatestServerTime = (DateTime.MaxValue.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;

    private static long _lastServerTime;
    private static long _lastStartTime;

    // Whether the unsynchronised warning was written since the clock last changed state: a screen that reads the
    // clock every frame would otherwise write it sixty times a second while no server answers.
    private static bool _warned;

    /// <summary>
    /// Remembers a server time (Unix ms) with the current run time; 0 and below, and times past the year 9999,
    /// change nothing. Never fails.
    /// </summary>
    public static void FixTime(long serverTimestamp)
    {
        if (serverTimestamp <= 0 || serverTimestamp > LatestServerTime) return;
        _lastServerTime = serverTimestamp;
        _lastStartTime = ElapsedMs();
        if (_lastStartTime > 0) _warned = false;
    }

    /// <summary>Whether a server time has arrived, so <see cref="GetFixTimestamp"/> answers the server's clock, not the device's.</summary>
    public static bool HasServerTime => _lastServerTime > 0 && _lastStartTime > 0;

    /// <summary>
    /// Now in Unix milliseconds by the server's clock. Until the first server time it answers the device clock and
    /// logs a warning, once while the clock stays unsynchronised; that warning needs <see cref="NetworkUtil"/> to be
    /// initialised (a usage error otherwise).
    /// </summary>
    public static long GetFixTimestamp()
    {
        if (!HasServerTime)
        {
            if (NetworkUtil.LogEnabled && !_warned) // a usage error before Init, like the line itself
            {
                NetworkUtil.LogWarning("TimeSync：时钟还未同步，获取的是设备时间");
                _warned = true;
            }
            return DateTimeUtil.CurrentMs();
        }
        return ElapsedMs() + _lastServerTime - _lastStartTime;
    }

    /// <summary>Back to unsynchronised (tests).</summary>
    internal static void Reset()
    {
        _lastServerTime = 0;
        _lastStartTime = 0;
        _warned = false;
    }

    // Single-precision like the engine's clock, so its resolution coarsens over long runs.
    private static long ElapsedMs()
    {
        var ms = (float)(EngineClock.RealtimeSinceStartup * 1000f);
        return (long)ms;
    }
}
