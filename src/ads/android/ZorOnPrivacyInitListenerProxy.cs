using GameEngine.Java;

namespace ZorSDK.Android;

/// <summary>
/// The SDK's privacy-initialisation listener, for callers that pass one. Its callback runs on the
/// calling Java thread; an exception from it is logged and does not reach the SDK.
/// </summary>
public class ZorOnPrivacyInitListenerProxy : JavaProxy
{
    private readonly Action? finishAction;

    public ZorOnPrivacyInitListenerProxy(Action? initFinish) : base(Utils.ZorOnPrivacyInitListener)
    {
        finishAction = initFinish;
    }

    /// <summary>Called by Java when privacy initialisation completed.</summary>
    public void onInitCompleted() => ProxyGuard.Run("ZorOnPrivacyInitListener.onInitCompleted", finishAction);
}
