using GameEngine.Java;

namespace ZorSDK.Android;

/// <summary>
/// The SDK's consent-flow listener. Its callbacks run on the calling Java thread; an exception
/// from them is logged and does not reach the SDK.
/// </summary>
public class ZorConsentShowListenerProxy : JavaProxy
{
    private readonly Action? successAction;
    private readonly Action<int, string>? failedAction;

    public ZorConsentShowListenerProxy(Action? success, Action<int, string>? failed) : base(Utils.ZorOnConsentShowListener)
    {
        successAction = success;
        failedAction = failed;
    }

    /// <summary>Called by Java when the consent flow was shown.</summary>
    public void onShowSuccess() => ProxyGuard.Run("ZorOnConsentShowListener.onShowSuccess", successAction);

    /// <summary>Called by Java when the consent flow failed; code and message pass unchanged.</summary>
    public void onShowFailed(int code, string? message)
    {
        var failed = failedAction;
        if (failed != null) ProxyGuard.Run("ZorOnConsentShowListener.onShowFailed", () => failed(code, message!));
    }
}
