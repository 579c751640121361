using GameEngine;

namespace ZorCommon.Network;

/// <summary>Device parameters shared by encrypted JSON and dispatch requests. Never raises.</summary>
public class BasicParamHelper
{
    /// <summary>The application's version name as the engine reports it.</summary>
    public static string GetAppVerName() => AppInfo.VersionName;

    /// <summary>The second part of the culture name, lower case ("en-US" gives "us", "zh-Hans-CN" "hans"); empty without one.</summary>
    public static string GetLocale()
    {
        var parts = (AppInfo.CultureName ?? "").Split('-');
        return parts.Length >= 2 ? parts[1].ToLowerInvariant() : "";
    }

    /// <summary>
    /// The local zone's offset now as "GMT±H:00": whole hours truncated toward zero, minutes dropped
    /// (UTC+5:30 gives "GMT+5:00", UTC-0:30 "GMT+0:00").
    /// </summary>
    public static string GetTimezone()
    {
        var hours = EngineClock.LocalZone.GetUtcOffset(EngineClock.UtcNow).Hours;
        return "GMT" + (hours >= 0 ? "+" : "-") + Math.Abs(hours).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":00";
    }
}
