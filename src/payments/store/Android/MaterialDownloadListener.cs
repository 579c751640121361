using GameEngine.Java;

namespace ZorSDK.InAppPurchase.Android;

/// <summary>
/// Proxy of the Java interface com.pask.proj_android_bridge.MaterialDownloadListener: the bridge
/// calls it on its own thread; progress and the end of the material downloads reach the callbacks
/// on the main thread through the Payments dispatcher.
/// </summary>
public class MaterialDownloadListener : JavaProxy
{
    internal const string JavaInterface = "com.pask.proj_android_bridge.MaterialDownloadListener";

    private readonly Action<long, long, double>? innerDownloadingCallback;
    private readonly Action<int, string, string>? innerDownloadedCallback;

    /// <summary>Makes the proxy; an absent callback drops its results.</summary>
    public MaterialDownloadListener(Action<long, long, double>? downloadingCallback, Action<int, string, string>? downloadedListener)
        : base(JavaInterface)
    {
        innerDownloadingCallback = downloadingCallback;
        innerDownloadedCallback = downloadedListener;
    }

    /// <summary>Java callback: downloads start; nothing to report.</summary>
    public void onDownloadStart(int totalCount, int currentCount) { }

    /// <summary>Java callback: posts (current, total, progress).</summary>
    public void onProgress(int totalCount, int currentCount, int progress)
    {
        var callback = innerDownloadingCallback;
        if (callback != null) ThreadUtil.RunOnMainThread(() => callback(currentCount, totalCount, progress));
    }

    /// <summary>Java callback: posts (0, "Success", "").</summary>
    public void onDownloadSuccess() => PostDownloaded(0, "Success");

    /// <summary>Java callback: posts the bridge's code and message with an empty result.</summary>
    public void onDownloadFailed(int code, string? msg) => PostDownloaded(code, msg ?? "");

    private void PostDownloaded(int code, string message)
    {
        var callback = innerDownloadedCallback;
        if (callback != null) ThreadUtil.RunOnMainThread(() => callback(code, message, ""));
    }
}
