using System.Globalization;
using GameEngine.Java;

namespace ZorSDK.Android;

/// <summary>
/// The SDK's native-ad listener, bound to one native ad. Its getters and <c>toString</c> answer at
/// once on the calling Java thread from the ad's construction values (empty text or 0 without an ad);
/// its event callbacks are queued to the ad dispatcher and raised on the main thread.
/// </summary>
public class ZorAdNativeListenerProxy : JavaProxy
{
    private readonly NativeAd? native;

    public ZorAdNativeListenerProxy(NativeAd? vNative) : base(Utils.ZorAdNativeListener)
    {
        native = vNative;
    }

    public void onTemplateImpression() => ThreadUtil.RunOnMainThread(() => native?.onTemplateImpression());

    public void onTemplateClick() => ThreadUtil.RunOnMainThread(() => native?.onTemplateClick());

    public void onTemplateError(int code, string? message) => ThreadUtil.RunOnMainThread(() => native?.onTemplateError(code, message!));

    /// <summary>A request finished; the event and the ad are converted on the main thread.</summary>
    public void onRequestFinish(JavaObject? mevent, JavaObject? ulveNative) => ThreadUtil.RunOnMainThread(() =>
    {
        var n = native;
        if (n == null) return;
        var result = Utils.GetZorEvent(mevent);
        var ad = Utils.GetUlveNative(ulveNative);
        n.onRequestFinish(result, ad);
    });

    public string getNativeID() => native?.getNativeID() ?? "";
    public int getZorLaniTemplate() => native?.getZorLaniTemplate() ?? 0;
    public int getPoX() => native?.getPoX() ?? 0;
    public int getPoY() => native?.getPoY() ?? 0;
    public int getSizeWidth() => native?.getSizeWidth() ?? 0;

    /// <summary>The native id, four blanks, the template kind, five blanks, the width.</summary>
    public string toString() =>
        getNativeID() + "    " + getZorLaniTemplate().ToString(CultureInfo.InvariantCulture) + "     " + getSizeWidth().ToString(CultureInfo.InvariantCulture);
}
