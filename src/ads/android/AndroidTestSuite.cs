using GameEngine;
using GameEngine.Java;

namespace ZorSDK.Android;

/// <summary>
/// The Android test-suite backend over the plug-in's static test-suite starter. Each construction
/// registers with the Java test suite again. Main thread. A device without the Java class gets a
/// warning and nothing happens; any other Java failure (a missing method, an exception of the SDK) is
/// logged as an error and never reaches the caller.
/// </summary>
public class AndroidTestSuite : ITestSuite
{
    internal const string JavaClassName = "com.zorlani.zorlaniquiloplugin.TestSuiteStarter";

    public AndroidTestSuite() => CallStarter("registerBroadcaster");

    public void StartTestSuite() => CallStarter("startTestSuite");

    private static void CallStarter(string method)
    {
        try
        {
            using var cls = new JavaClass(JavaClassName);
            cls.CallStatic(method);
        }
        catch (JavaClassNotFoundException)
        {
            EngineLog.Warning("AndroidTestSuite " + method + ": the Java test suite is missing; nothing started.");
        }
        catch (JavaException e)
        {
            EngineLog.Error("AndroidTestSuite " + method + " failed: " + e.JavaType + ": " + e.Message);
        }
    }
}
