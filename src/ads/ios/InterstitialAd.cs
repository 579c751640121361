using System.Runtime.InteropServices;
using GameEngine;
using GameEngine.Native;

namespace ZorSDK.iOS;

/// <summary>
/// The iOS interstitial backend. The plug-in's interstitial callbacks carry no client pointer: they
/// reach the most recently created object (its handle is in <c>interstitialAdPtr</c>); creating
/// another takes the callbacks away from this one and releases its slot handle. Operations run on
/// the main thread and call the plug-in (without it they do nothing and availability is false).
/// Every event is raised on the plug-in's thread; a failing handler is logged and never reaches it.
/// </summary>
public class InterstitialAd : IZorInterstitialAd, IDisposable
{
    /// <summary>An interstitial was loaded; the text is its ad id.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void ZorOnInterstitialLoadSuccess([MarshalAs(UnmanagedType.LPUTF8Str)] string? s);

    /// <summary>An interstitial failed to load, with the SDK's code and message.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void ZorOnInterstitialLoadFailed(int n, [MarshalAs(UnmanagedType.LPUTF8Str)] string? s);

    /// <summary>The interstitial was closed.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void ZorOnInterstitialClose();

    /// <summary>The interstitial was clicked.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void ZorOnInterstitialClick();

    /// <summary>The interstitial was shown.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void ZorOnInterstitialImpression();

    /// <summary>The interstitial failed while shown, with the SDK's code and message.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void ZorOnInterstitialError(int n, [MarshalAs(UnmanagedType.LPUTF8Str)] string? s);

    private static readonly ZorOnInterstitialLoadSuccess LoadSuccessEntry = OnInterstitialLoadSuccessCallBack;
    private static readonly ZorOnInterstitialLoadFailed LoadFailedEntry = OnInterstitialLoadFailedCallBack;
    private static readonly ZorOnInterstitialClose CloseEntry = OnInterstitialCloseCallBack;
    private static readonly ZorOnInterstitialClick ClickEntry = OnInterstitialClickCallBack;
    private static readonly ZorOnInterstitialImpression ImpressionEntry = OnInterstitialImpressionCallBack;
    private static readonly ZorOnInterstitialError ErrorEntry = OnInterstitialErrorCallBack;

    private static nint interstitialAdPtr;
    private nint ownPtr;

    /// <summary>An object without a handle; <see cref="GetInterstitial"/> makes one that receives the callbacks.</summary>
    public InterstitialAd()
    {
    }

    ~InterstitialAd() => HandleSlot.Clear(ref interstitialAdPtr, ref ownPtr);

    public event ZorInterstitialEventTwo? OnInterstitialLoadFailed;
    public event ZorInterstitialEventTwo? OnInterstitialError;
    public event ZorInterstitialEventNone? OnInterstitialClick;
    public event ZorInterstitialEventNone? OnInterstitialImpression;
    public event ZorInterstitialEventNone? OnInterstitialClose;
    public event ZorInterstitialEventOne? OnInterstitialLoadSuccess;

    /// <summary>A new object that from now on receives the interstitial callbacks; registers them with the plug-in.</summary>
    public static InterstitialAd GetInterstitial()
    {
        var ad = new InterstitialAd();
        ad.CreateInterstitialAdPtr();
        SetInterstitialCallBack();
        return ad;
    }

    /// <summary>Makes a new handle to this object and puts it in the class's slot, releasing the one it replaces.</summary>
    public void CreateInterstitialAdPtr() => HandleSlot.Fill(ref interstitialAdPtr, ref ownPtr, this);

    public void LoadInterstitial(string placementID) => IOSAdPlugin.Call("LoadInterstitial", placementID);

    public bool IsInterstitialAvailable(string placementID) => IOSAdPlugin.Ask("IsInterstitialAvailable", placementID);

    public void ShowInterstitial(string placementID) => IOSAdPlugin.Call("ShowInterstitial", placementID);

    public void DestroyInterstitial(string placementID) => IOSAdPlugin.Call("DestroyInterstitial", placementID);

    /// <summary>Releases this object's handle and, when it is still the slot's, empties the slot; once.</summary>
    public void Dispose()
    {
        HandleSlot.Clear(ref interstitialAdPtr, ref ownPtr);
        GC.SuppressFinalize(this);
    }

    /// <summary>Empties the class's slot (tests: it is process-wide).</summary>
    internal static void ResetForTests() => HandleSlot.Reset(ref interstitialAdPtr);

    private static void SetInterstitialCallBack() =>
        IOSAdPlugin.Register("interstitial", LoadSuccessEntry, LoadFailedEntry, CloseEntry, ClickEntry, ImpressionEntry, ErrorEntry);

    private static InterstitialAd? Target() => HandleSlot.Target<InterstitialAd>(ref interstitialAdPtr);

    // ---- callbacks, called by the plug-in on its own threads ----

    private static void OnInterstitialLoadSuccessCallBack(string? s) =>
        NativeEntry.Run(nameof(OnInterstitialLoadSuccessCallBack), () =>
        {
            var loaded = Target()?.OnInterstitialLoadSuccess;
            if (loaded == null) return;
            var ad = new UlveInterstitial();
            ad.setAdId(s);
            loaded(ad);
        });

    private static void OnInterstitialLoadFailedCallBack(int n, string? s) =>
        NativeEntry.Run(nameof(OnInterstitialLoadFailedCallBack), () => Target()?.OnInterstitialLoadFailed?.Invoke(n, s!));

    private static void OnInterstitialCloseCallBack() =>
        NativeEntry.Run(nameof(OnInterstitialCloseCallBack), () =>
        {
            EngineLog.Info("InterstitialAdclose 1------");
            var ad = Target();
            if (ad == null) return;
            EngineLog.Info("InterstitialAdclose 2------");
            var close = ad.OnInterstitialClose;
            if (close == null) return;
            EngineLog.Info("InterstitialAdclose 3------");
            close();
        });

    private static void OnInterstitialClickCallBack() =>
        NativeEntry.Run(nameof(OnInterstitialClickCallBack), () =>
        {
            EngineLog.Info("InterstitialAdclick 1------");
            var ad = Target();
            if (ad == null) return;
            EngineLog.Info("InterstitialAdclick 2------");
            var click = ad.OnInterstitialClick;
            if (click == null) return;
            EngineLog.Info("InterstitialAdclick 3------");
            click();
        });

    private static void OnInterstitialImpressionCallBack() =>
        NativeEntry.Run(nameof(OnInterstitialImpressionCallBack), () => Target()?.OnInterstitialImpression?.Invoke());

    private static void OnInterstitialErrorCallBack(int n, string? s) =>
        NativeEntry.Run(nameof(OnInterstitialErrorCallBack), () => Target()?.OnInterstitialError?.Invoke(n, s!));
}
