using GameEngine.Java;

namespace ZorSDK.Android;

/// <summary>
/// The SDK's banner listener, bound to one banner. Its getters and <c>toString</c> answer at once on
/// the calling Java thread from the banner's construction values (empty text or 0 without a banner);
/// its event callbacks are queued to the ad dispatcher and raised on the main thread.
/// </summary>
public class ZorAdBannerListenerProxy : JavaProxy
{
    private readonly BannerView? banner;

    public ZorAdBannerListenerProxy(BannerView? vbanner) : base(Utils.ZorAdBannerListener)
    {
        banner = vbanner;
    }

    /// <summary>A banner loaded; the Java object is converted on the main thread, also when there is no banner.</summary>
    public void onAdLoaded(JavaObject? loaded) => ThreadUtil.RunOnMainThread(() =>
    {
        var record = Utils.GetUlveBanner(loaded);
        banner?.onAdLoaded(record);
    });

    public void onAdError(int code, string? message) => ThreadUtil.RunOnMainThread(() => banner?.onAdError(code, message!));

    public void onAdImpression() => ThreadUtil.RunOnMainThread(() => banner?.onAdImpression());

    public void onAdClick() => ThreadUtil.RunOnMainThread(() => banner?.onAdClick());

    public string getBannerID() => banner?.getBannerID() ?? "";
    public int getPoX() => banner?.getPoX() ?? 0;
    public int getPoY() => banner?.getPoY() ?? 0;
    public int getFixedPos() => banner?.getBannerPos() ?? 0;
    public int getOffsetX() => banner?.getOffsetX() ?? 0;
    public int getOffsetY() => banner?.getOffsetY() ?? 0;
    public int getSizeWidth() => banner?.getSizeWidth() ?? 0;
    public int getSizeHeight() => banner?.getSizeHeight() ?? 0;

    /// <summary>"ZorAdBannerListenerProxy " followed by the placement id.</summary>
    public string toString() => "ZorAdBannerListenerProxy " + getBannerID();
}
