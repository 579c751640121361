using GameEngine.Java;

namespace ZorSDK.Android;

/// <summary>
/// The SDK's initialisation listener. Its callbacks run on the calling Java thread; an exception
/// from them is logged and does not reach the SDK.
/// </summary>
public class ZorOnInitListenerProxy : JavaProxy
{
    private readonly Action? successAction;
    private readonly Action<int, string>? failedAction;

    public ZorOnInitListenerProxy(Action? success, Action<int, string>? failed) : base(Utils.ZorOnInitListener)
    {
        successAction = success;
        failedAction = failed;
    }

    /// <summary>Called by Java when the SDK is initialised.</summary>
    public void onSuccessful() => ProxyGuard.Run("ZorOnInitListener.onSuccessful", successAction);

    /// <summary>Called by Java when initialisation failed; code and message pass unchanged.</summary>
    public void onFailed(int code, string? message)
    {
        var failed = failedAction;
        if (failed != null) ProxyGuard.Run("ZorOnInitListener.onFailed", () => failed(code, message!));
    }
}
