using GameEngine.Java;

namespace ZorSDK.Android;

/// <summary>
/// The SDK's ad-cache wait listener. The answer is queued to the ad dispatcher and <see cref="back"/>
/// runs on the main thread; an answer before the dispatcher was started is dropped.
/// </summary>
public class ZorOnWaitListenerProxy : JavaProxy
{
    public ZorOnWaitListenerProxy(ZorWaitBack? waitCallBack) : base(Utils.ZorOnWaitListener)
    {
        back += waitCallBack;
    }

    /// <summary>Raised on the main thread with the SDK's answer.</summary>
    public event ZorWaitBack? back;

    /// <summary>Called by Java with the answer of the wait.</summary>
    public void waitBack(string? text)
    {
        ThreadUtil.RunOnMainThread(() =>
        {
            var handlers = back;
            handlers?.Invoke(text!);
        });
    }
}
