using GameEngine;

namespace ZorSDK.InAppPurchase;

/// <summary>The store side's log switch: the Android and iOS backends write their lines through it.</summary>
public static class Debugger
{
    /// <summary>Whether <see cref="Log"/> writes; on from the start, the game may turn it off. Read from any thread.</summary>
    public static volatile bool enable = true;

    /// <summary>
    /// While <see cref="enable"/> is on, writes "[ZorPay_Quilo] " and the text of <paramref name="msg"/>
    /// (empty for none) to the engine's information log; any thread. Otherwise does nothing.
    /// </summary>
    public static void Log(object? msg)
    {
        if (!enable) return;
        EngineLog.Info(string.Format("[ZorPay_Quilo] {0}", msg));
    }
}
