namespace GameEngine.Native;

/// <summary>
/// The guard around the body of every function that native code calls. An exception that
/// escaped into a native caller would end the process; here it is logged as an error instead
/// and the call returns normally.
/// </summary>
public static class NativeEntry
{
    /// <summary>
    /// Runs the body on the calling (native) thread. Any exception is caught and logged as
    /// "Native callback {entry} failed: {exception}"; nothing is raised to the caller.
    /// </summary>
    public static void Run(string entry, Action body)
    {
        try
        {
            body();
        }
        catch (Exception ex)
        {
            try { EngineLog.Error($"Native callback {entry} failed: {ex}"); }
            catch { /* not even a failed log line may reach the native caller */ }
        }
    }
}
