namespace GameEngine.Java;

/// <summary>
/// The engine's Android player class: the Java class through which the engine hands out the
/// activity that shows the game. On a device it comes with the engine; here a simulated device
/// registers it.
/// </summary>
public static class EnginePlayer
{
    /// <summary>The player class's full Java name.</summary>
    public const string ClassName = "com.quilo.engine.QuiloPlayer";

    /// <summary>Its static field holding the current activity (an "android.app.Activity", null before one exists).</summary>
    public const string CurrentActivityField = "currentActivity";

    /// <summary>The Java class of the activity.</summary>
    public const string ActivityClassName = "android.app.Activity";
}
