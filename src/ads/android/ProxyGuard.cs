using GameEngine;

namespace ZorSDK.Android;

/// <summary>
/// Runs game code called from the SDK's thread: an exception is logged here and never unwinds into
/// the Java side.
/// </summary>
internal static class ProxyGuard
{
    public static void Run(string where, Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { EngineLog.Error($"{where}: the callback failed: {e}"); }
    }
}
