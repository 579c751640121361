namespace Zor.Reliability.Tests;

/// <summary>
/// The suite's size: quick by default (CI), large when ZOR_RELIABILITY_SCALE is "large".
/// Every count of the suite comes from here, so a run's length is set in one place.
/// </summary>
internal static class Scale
{
    public const string Variable = "ZOR_RELIABILITY_SCALE";

    public static bool Large =>
        string.Equals(Environment.GetEnvironmentVariable(Variable), "large", StringComparison.OrdinalIgnoreCase);

    public static int Pick(int quick, int large) => Large ? large : quick;

    /// <summary>How long a whole scenario may run before the watchdog fails it.</summary>
    public static TimeSpan Watchdog => Large ? TimeSpan.FromMinutes(10) : TimeSpan.FromSeconds(90);

    /// <summary>The seed of every random generator; ZOR_RELIABILITY_SEED replays a failing run.</summary>
    public static int Seed =>
        int.TryParse(Environment.GetEnvironmentVariable("ZOR_RELIABILITY_SEED"), out var seed) ? seed : 20261230;
}
