namespace GameEngine;

/// <summary>
/// The engine's clocks, all from one <see cref="TimeProvider"/> so tests can fake them:
/// real time since start-up, the UTC clock and the local time zone.
/// </summary>
public static class EngineClock
{
    private static TimeProvider _provider = TimeProvider.System;
    private static long _startTimestamp = TimeProvider.System.GetTimestamp();

    /// <summary>The provider behind every clock; setting it restarts the start-up clock.</summary>
    public static TimeProvider Provider
    {
        get => _provider;
        set
        {
            _provider = value ?? TimeProvider.System;
            _startTimestamp = _provider.GetTimestamp();
        }
    }

    /// <summary>Seconds since start-up in single precision, independent of any game time scale.</summary>
    public static float RealtimeSinceStartup => (float)_provider.GetElapsedTime(_startTimestamp).TotalSeconds;

    /// <summary>The device's UTC clock.</summary>
    public static DateTimeOffset UtcNow => _provider.GetUtcNow();

    /// <summary>The device's local time zone, with its full rules.</summary>
    public static TimeZoneInfo LocalZone => _provider.LocalTimeZone;

    /// <summary>The local wall-clock time.</summary>
    public static DateTimeOffset LocalNow => TimeZoneInfo.ConvertTime(UtcNow, LocalZone);
}
