using GameEngine.Java;
using ZorSDK.Android;

/// <summary>
/// The SDK's promotion-load listener; its handlers are set after construction. Callbacks run on the
/// calling Java thread; an absent handler is skipped and a handler's exception is logged there, never
/// reaching the SDK.
/// </summary>
public class PromoAdsLoadProxy : JavaProxy
{
#pragma warning disable CA1051 // set by the backend before the proxy is handed over, read by the SDK's callbacks
    public Action? OnLoadSuccess;
    public Action? OnAdsCached;
    public Action<int, string>? Failed;
#pragma warning restore CA1051

    public PromoAdsLoadProxy() : base(PromoAds.LoadListener)
    {
    }

    public void loadSuccess() => ProxyGuard.Run("PromoAdsLoadListener.loadSuccess", OnLoadSuccess);

    public void adsCached() => ProxyGuard.Run("PromoAdsLoadListener.adsCached", OnAdsCached);

    public void failed(int code, string? msg)
    {
        var f = Failed;
        if (f != null) ProxyGuard.Run("PromoAdsLoadListener.failed", () => f(code, msg!));
    }
}
