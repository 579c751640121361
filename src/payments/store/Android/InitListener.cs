using System.Globalization;
using GameEngine.Java;

namespace ZorSDK.InAppPurchase.Android;

/// <summary>
/// Proxy of the Java interface com.pask.proj_android_bridge.InitListener: the bridge calls it on
/// its own thread; the start-up result reaches the callback on the main thread through the
/// Payments dispatcher (dropped while no dispatcher runs).
/// </summary>
public class InitListener : JavaProxy
{
    internal const string JavaInterface = "com.pask.proj_android_bridge.InitListener";

    private readonly Action<int, string>? innerCallback;

    /// <summary>Makes the proxy; an absent callback drops the result.</summary>
    public InitListener(Action<int, string>? callback) : base(JavaInterface) => innerCallback = callback;

    /// <summary>Java callback: the SDK started; posts (0, "success").</summary>
    public void onInitSuccess()
    {
        Debugger.Log("Android Init success");
        Post(0, "success");
    }

    /// <summary>Java callback: the SDK failed to start; posts the bridge's code and message.</summary>
    public void onInitFailed(int code, string? message)
    {
        Debugger.Log(string.Format(CultureInfo.InvariantCulture, "Android Init failed. code: {0}, msg: {1}", code, message));
        Post(code, message ?? "");
    }

    private void Post(int code, string message)
    {
        var callback = innerCallback;
        if (callback != null) ThreadUtil.RunOnMainThread(() => callback(code, message));
    }
}
