using GameEngine;

namespace ZorSDK.Android;

/// <summary>
/// The Android native template backend: one placement, template kind, position and width. Operations
/// run on the main thread; a load or show hands the SDK a new listener bound to this object. All events
/// are raised on the main thread, where the latest request result is kept: a show is sent only while
/// that result is a success with an ad. Without the Java plug-in every call stops at the bridge's guard.
/// </summary>
public class NativeAd : IZorNative
{
    private readonly string adID;
    private readonly int mType;
    private readonly int mPosX;
    private readonly int mPosY;
    private readonly int mWidth;
    private ZorEvent? curEvent;
    private UlveNative? curNative;

    public NativeAd(string adUnitID, int tmpType, int x, int y, int width)
    {
        adID = adUnitID;
        mType = tmpType;
        mPosX = x;
        mPosY = y;
        mWidth = width;
    }

    public event ZorNativeEventNone? OnTemplateImpression;
    public event ZorNativeEventNone? OnTemplateClick;
    public event ZorNativeEventIntAndString? OnTemplateError;
    public event ZorNativeEventandUlve? OnRequestFinish;

    public string getNativeID() => adID;
    public int getZorLaniTemplate() => mType;
    public int getPoX() => mPosX;
    public int getPoY() => mPosY;
    public int getSizeWidth() => mWidth;

    public void LoadNativeAd() => ZorLanSDKQuiloPlugin.GetInstance().LoadNativeAD(new ZorAdNativeListenerProxy(this));

    /// <summary>
    /// Shows the ad of the latest request, only when that request succeeded (code
    /// <see cref="UlveStatus.STATUS_OK"/>). A success that carried no ad is logged and shows nothing.
    /// </summary>
    public void ShowNativeAd()
    {
        var e = curEvent;
        if (e == null || e.getCode() != UlveStatus.STATUS_OK) return;
        var ad = curNative;
        if (ad == null)
        {
            EngineLog.Warning("NativeAd ShowNativeAd: the last request of " + adID + " succeeded without an ad; nothing to show.");
            return;
        }
        var proxy = new ZorAdNativeListenerProxy(this);
        var entity = Utils.GetUlvNativeJavaObject(ad);
        ZorLanSDKQuiloPlugin.GetInstance().ShowNativeAD(proxy, entity!);
    }

    /// <summary>Hides the template; nothing for an empty placement id.</summary>
    public void HideNativeAd()
    {
        if (string.IsNullOrEmpty(adID)) return;
        ZorLanSDKQuiloPlugin.GetInstance().HideNativeAD(adID);
    }

    // Raisers, called by the listener proxy on the main thread.
    public void onTemplateImpression() => OnTemplateImpression?.Invoke();
    public void onTemplateClick() => OnTemplateClick?.Invoke();
    public void onTemplateError(int code, string message) => OnTemplateError?.Invoke(code, message);

    /// <summary>Keeps the request's result and ad (whether or not anyone listens), then raises <see cref="OnRequestFinish"/>.</summary>
    public void onRequestFinish(ZorEvent? mevent, UlveNative? ulveNative)
    {
        curEvent = mevent;
        curNative = ulveNative;
        OnRequestFinish?.Invoke(mevent, ulveNative);
    }
}
