namespace ZorSDK;

/// <summary>Starts the SDK's test suite. Main thread. Before <see cref="Init"/> (or off Android) nothing happens.</summary>
public class ZorTestSuite
{
    private static ITestSuite? client;

    /// <summary>Makes and registers a new backend on every call; the latest one serves <see cref="StartTestSuite"/>.</summary>
    public static void Init() => client = AdBackends.TestSuite();

    public static void StartTestSuite() => client?.StartTestSuite();

    /// <summary>Back to no backend (tests).</summary>
    internal static void ResetForTests() => client = null;
}
