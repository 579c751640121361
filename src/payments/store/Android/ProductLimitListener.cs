using GameEngine.Java;

namespace ZorSDK.InAppPurchase.Android;

/// <summary>
/// Proxy of the Java interface com.pask.proj_android_bridge.ProductLimitListener: the bridge calls
/// it on its own thread; the count-down reaches the callbacks on the main thread through the
/// Payments dispatcher.
/// </summary>
public class ProductLimitListener : JavaProxy
{
    internal const string JavaInterface = "com.pask.proj_android_bridge.ProductLimitListener";

    private readonly Action<long>? innerCountingCallback;
    private readonly Action<int, string>? innerCountErrorCallback;

    /// <summary>Makes the proxy; an absent callback drops its results.</summary>
    public ProductLimitListener(Action<long>? countingCallback, Action<int, string>? countErrorCallback) : base(JavaInterface)
    {
        innerCountingCallback = countingCallback;
        innerCountErrorCallback = countErrorCallback;
    }

    /// <summary>Java callback: posts the seconds left.</summary>
    public void onTimeLeft(long leftSeconds)
    {
        var callback = innerCountingCallback;
        if (callback != null) ThreadUtil.RunOnMainThread(() => callback(leftSeconds));
    }

    /// <summary>Java callback: posts the bridge's code and message.</summary>
    public void onError(int code, string? msg)
    {
        var callback = innerCountErrorCallback;
        var message = msg ?? "";
        if (callback != null) ThreadUtil.RunOnMainThread(() => callback(code, message));
    }
}
