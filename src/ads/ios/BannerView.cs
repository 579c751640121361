using System.Runtime.InteropServices;
using GameEngine.Native;

namespace ZorSDK.iOS;

/// <summary>
/// The iOS banner backend: one placement with its size and either a free position or an anchor with
/// offsets. A handle to the banner (<c>client</c>) is handed to the native plug-in, which passes it
/// back in every banner callback; the handle keeps the banner alive until <see cref="Dispose"/>, after
/// which its callbacks are ignored. Operations run on the main thread and call the plug-in (without it
/// they do nothing, availability is false, the position 0). Every event is raised on the plug-in's
/// thread; a failing handler is logged and never reaches the plug-in.
/// </summary>
public class BannerView : IZorBannerAd, IDisposable
{
    /// <summary>The banner was shown.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void ZorOnBannerAdImpression(nint clientPtr);

    /// <summary>The banner was clicked.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void ZorOnBannerAdClick(nint clientPtr);

    /// <summary>The banner failed, with the SDK's code and message.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void ZorOnBannerAdError(nint clientPtr, int n, [MarshalAs(UnmanagedType.LPUTF8Str)] string? s);

    /// <summary>The banner of a placement was loaded.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void ZorOnBannerAdLoaded(nint clientPtr, [MarshalAs(UnmanagedType.LPUTF8Str)] string? s);

    private static readonly ZorOnBannerAdImpression ImpressionEntry = OnBannerAdImpressionCallBack;
    private static readonly ZorOnBannerAdClick ClickEntry = OnBannerAdClickCallBack;
    private static readonly ZorOnBannerAdError ErrorEntry = OnBannerAdErrorCallBack;
    private static readonly ZorOnBannerAdLoaded LoadedEntry = OnBannerAdLoadedCallBack;

    private nint client;
    private readonly string adID;
    private readonly AdSize size;
    private readonly int x;
    private readonly int y;
    private readonly int mPos = -1;
    private readonly int offsetX;
    private readonly int offsetY;

    /// <summary>A banner at a free position (no anchor, -1), registered with the plug-in.</summary>
    public BannerView(string placementID, AdSize size, int x, int y)
    {
        adID = placementID;
        this.size = size;
        this.x = x;
        this.y = y;
        Attach();
    }

    /// <summary>A banner at an anchor (<see cref="ZorBannerPosition"/>) with offsets; x and y stay 0.</summary>
    public BannerView(string placementID, AdSize size, int pos, int offsetX, int offsetY)
    {
        adID = placementID;
        this.size = size;
        mPos = pos;
        this.offsetX = offsetX;
        this.offsetY = offsetY;
        Attach();
    }

    ~BannerView() => Release(false);

    public event ZorBannerEventNone? OnAdImpression;
    public event ZorBannerEventNone? OnAdClick;
    public event ZorBannerEventIntAndString? OnAdError;
    public event ZorBannerEventUlve? OnAdLoaded;

    /// <summary>The handle that the plug-in passes back; zero once disposed.</summary>
    internal nint Client => Volatile.Read(ref client);

    public void LoadAd() => CallWithClient("LoadBanner");

    public void LoadFixedBannerAd() => CallWithClient("LoadFixedBanner");

    public void LoadCachedBannerAd() => CallWithClient("LoadCachedBanner");

    public bool IsBannerAdAvailable()
    {
        var c = Client;
        return c != 0 && IOSAdPlugin.Ask("IsBannerAvailable", c);
    }

    public void ShowBannerAd() => CallWithClient("ShowBanner");

    public void HideAd() => CallWithClient("HideBanner");

    /// <summary>The banner's top edge in pixels as the plug-in lays it out; 0 without the plug-in or once disposed.</summary>
    public float GetBannerYPosInPixel()
    {
        var c = Client;
        return c == 0 ? 0f : IOSAdPlugin.AskFloat("GetBannerYPos", c);
    }

    public void AddTestAreaAtBottom() => CallWithClient("AddTestAreaAtBottom");

    /// <summary>
    /// Tells the plug-in the banner is gone and releases its handle, once: later callbacks for it
    /// find nothing and later operations do nothing. A second call does nothing.
    /// </summary>
    public void Dispose()
    {
        Release(true);
        GC.SuppressFinalize(this);
    }

    private void Release(bool disposing)
    {
        var handle = Interlocked.Exchange(ref client, 0);
        if (handle == 0) return;
        if (disposing) IOSAdPlugin.Call("DestroyBanner", handle);
        HandleRegistry.Shared.Release(handle);
    }

    private void Attach()
    {
        Interlocked.Exchange(ref client, HandleRegistry.Shared.Register(this));
        SetBannerCallBack();
        IOSAdPlugin.Call("CreateBanner", Client, adID, size.Width, size.Height, x, y, mPos, offsetX, offsetY);
    }

    private static void SetBannerCallBack() =>
        IOSAdPlugin.Register("banner", ImpressionEntry, ClickEntry, ErrorEntry, LoadedEntry);

    private void CallWithClient(string symbol)
    {
        var c = Client;
        if (c != 0) IOSAdPlugin.Call(symbol, c);
    }

    // ---- callbacks, called by the plug-in on its own threads ----

    private static void OnBannerAdImpressionCallBack(nint clientPtr) =>
        NativeEntry.Run(nameof(OnBannerAdImpressionCallBack), () => Target(clientPtr)?.OnAdImpression?.Invoke());

    private static void OnBannerAdClickCallBack(nint clientPtr) =>
        NativeEntry.Run(nameof(OnBannerAdClickCallBack), () => Target(clientPtr)?.OnAdClick?.Invoke());

    private static void OnBannerAdErrorCallBack(nint clientPtr, int n, string? s) =>
        NativeEntry.Run(nameof(OnBannerAdErrorCallBack), () => Target(clientPtr)?.OnAdError?.Invoke(n, s!));

    private static void OnBannerAdLoadedCallBack(nint clientPtr, string? s) =>
        NativeEntry.Run(nameof(OnBannerAdLoadedCallBack), () =>
        {
            var loaded = Target(clientPtr)?.OnAdLoaded;
            if (loaded == null) return;
            var banner = new UlveBanner();
            banner.setPlacementId(s);
            loaded(banner);
        });

    private static BannerView? Target(nint clientPtr) => HandleRegistry.Shared.Resolve<BannerView>(clientPtr);
}
