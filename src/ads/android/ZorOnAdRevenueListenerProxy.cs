using GameEngine;
using GameEngine.Java;

namespace ZorSDK.Android;

/// <summary>
/// The SDK's ad-revenue listener. <see cref="paidEvent"/> runs on the calling Java thread, with the
/// entity converted there; an exception from the conversion or a handler is logged and does not reach the SDK.
/// </summary>
public class ZorOnAdRevenueListenerProxy : JavaProxy
{
    public ZorOnAdRevenueListenerProxy(Action<ZorAdRevenueEntity>? adPaidEvent) : base(Utils.ZorOnAdRevenueListener)
    {
        paidEvent += adPaidEvent;
    }

    /// <summary>Raised for each paid impression, on the SDK's thread.</summary>
    public event Action<ZorAdRevenueEntity>? paidEvent;

    /// <summary>Called by Java for a paid impression.</summary>
    public void onPaid(JavaObject? revenueObj)
    {
        EngineLog.Info("proxy revenue onPaid");
        // One read: a handler removed meanwhile on another thread cannot leave a null behind the test.
        var handlers = paidEvent;
        if (handlers != null)
            ProxyGuard.Run("ZorOnAdRevenueListener.onPaid", () => handlers(Utils.GetZorAdRevenueEntity(revenueObj)!));
        EngineLog.Info("proxy revenue callback");
    }
}
