using System.Runtime.InteropServices;
using GameEngine.Native;

namespace ZorSDK.iOS;

/// <summary>
/// The iOS rewarded-video backend. The plug-in's rewarded-video callbacks carry no client pointer:
/// they reach the most recently created object (its handle is in <c>rewardVideoAdPtr</c>); creating
/// another takes the callbacks away from this one and releases its slot handle. Operations run on
/// the main thread and call the plug-in (without it they do nothing and availability is false).
/// Every event is raised on the plug-in's thread; a failing handler is logged and never reaches it.
/// </summary>
public class RewardVideoAd : IZorRewardVideoAd, IDisposable
{
    /// <summary>A rewarded video failed to load, with the SDK's code and message.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void ZorOnLoadFailed(int n, [MarshalAs(UnmanagedType.LPUTF8Str)] string? s);

    /// <summary>A rewarded video was loaded; the text is its placement id.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void ZorOnLoadSuccess([MarshalAs(UnmanagedType.LPUTF8Str)] string? s);

    /// <summary>The video started.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void ZorOnRewardedVideoStart();

    /// <summary>The video is playing.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void ZorOnRewardedVideoPlaying();

    /// <summary>The video was closed.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void ZorOnRewardedVideoClose();

    /// <summary>The video played to its end.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void ZorOnRewardedVideoFinish();

    /// <summary>The video was clicked.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void ZorOnRewardedVideoClick();

    /// <summary>The player earned the reward; the text is its amount.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void ZorOnRewardedVideoRewarded([MarshalAs(UnmanagedType.LPUTF8Str)] string? virtualAmount);

    /// <summary>The video failed while shown, with the SDK's code and message.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void ZorOnRewardedVideoError(int n, [MarshalAs(UnmanagedType.LPUTF8Str)] string? s);

    private static readonly ZorOnLoadFailed LoadFailedEntry = OnLoadFailedCallBack;
    private static readonly ZorOnLoadSuccess LoadSuccessEntry = OnLoadSuccessCallBack;
    private static readonly ZorOnRewardedVideoStart StartEntry = OnRewardedVideoStartCallBack;
    private static readonly ZorOnRewardedVideoPlaying PlayingEntry = OnRewardedVideoPlayingCallBack;
    private static readonly ZorOnRewardedVideoClose CloseEntry = OnRewardedVideoCloseCallBack;
    private static readonly ZorOnRewardedVideoFinish FinishEntry = OnRewardedVideoFinishCallBack;
    private static readonly ZorOnRewardedVideoClick ClickEntry = OnRewardedVideoClickCallBack;
    private static readonly ZorOnRewardedVideoRewarded RewardedEntry = OnRewardedVideoRewardedCallBack;
    private static readonly ZorOnRewardedVideoError ErrorEntry = OnRewardedVideoErrorCallBack;

    private static nint rewardVideoAdPtr;
    private nint ownPtr;

    /// <summary>An object without a handle; <see cref="GetRewardVideo"/> makes one that receives the callbacks.</summary>
    public RewardVideoAd()
    {
    }

    ~RewardVideoAd() => HandleSlot.Clear(ref rewardVideoAdPtr, ref ownPtr);

    public event ZorRewardVideoAdEventIntAndString? OnLoadFailed;
    public event ZorRewardVideoAdEventOneUlve? OnLoadSuccess;
    public event ZorRewardVideoAdEventNone? OnRewardedVideoStart;
    public event ZorRewardVideoAdEventNone? OnRewardedVideoPlaying;
    public event ZorRewardVideoAdEventNone? OnRewardedVideoClose;
    public event ZorRewardVideoAdEventNone? OnRewardedVideoFinish;
    public event ZorRewardVideoAdEventNone? OnRewardedVideoClick;
    public event ZorRewardVideoAdEventOneString? OnRewardedVideoRewarded;
    public event ZorRewardVideoAdEventIntAndString? OnRewardedVideoError;

    /// <summary>A new object that from now on receives the rewarded-video callbacks; registers them with the plug-in.</summary>
    public static RewardVideoAd GetRewardVideo()
    {
        var ad = new RewardVideoAd();
        ad.CreateRewardVideoAdPtr();
        SetRewardVideoCallBack();
        return ad;
    }

    /// <summary>Makes a new handle to this object and puts it in the class's slot, releasing the one it replaces.</summary>
    public void CreateRewardVideoAdPtr() => HandleSlot.Fill(ref rewardVideoAdPtr, ref ownPtr, this);

    public void LoadRewardVideo(string id) => IOSAdPlugin.Call("LoadRewardVideo", id);

    public bool IsRewardVideoAvailable(string id) => IOSAdPlugin.Ask("IsRewardVideoAvailable", id);

    public void ShowRewardVideo(string id) => IOSAdPlugin.Call("ShowRewardVideo", id);

    public void DestroyReward(string placementID) => IOSAdPlugin.Call("DestroyRewardVideo", placementID);

    /// <summary>Releases this object's handle and, when it is still the slot's, empties the slot; once.</summary>
    public void DestroyRewardVideoAd() => HandleSlot.Clear(ref rewardVideoAdPtr, ref ownPtr);

    /// <summary>Releases this object's handle and, when it is still the slot's, empties the slot; once.</summary>
    public void Dispose()
    {
        DestroyRewardVideoAd();
        GC.SuppressFinalize(this);
    }

    /// <summary>Empties the class's slot (tests: it is process-wide).</summary>
    internal static void ResetForTests() => HandleSlot.Reset(ref rewardVideoAdPtr);

    private static void SetRewardVideoCallBack() =>
        IOSAdPlugin.Register("rewarded video", LoadFailedEntry, LoadSuccessEntry, StartEntry, PlayingEntry, CloseEntry,
            FinishEntry, ClickEntry, RewardedEntry, ErrorEntry);

    private static RewardVideoAd? Target() => HandleSlot.Target<RewardVideoAd>(ref rewardVideoAdPtr);

    // ---- callbacks, called by the plug-in on its own threads ----

    private static void OnLoadFailedCallBack(int n, string? s) =>
        NativeEntry.Run(nameof(OnLoadFailedCallBack), () => Target()?.OnLoadFailed?.Invoke(n, s!));

    private static void OnLoadSuccessCallBack(string? s) =>
        NativeEntry.Run(nameof(OnLoadSuccessCallBack), () =>
        {
            var loaded = Target()?.OnLoadSuccess;
            if (loaded == null) return;
            var video = new UlveVideo();
            video.setPlacementId(s);
            loaded(video);
        });

    private static void OnRewardedVideoStartCallBack() =>
        NativeEntry.Run(nameof(OnRewardedVideoStartCallBack), () => Target()?.OnRewardedVideoStart?.Invoke());

    private static void OnRewardedVideoPlayingCallBack() =>
        NativeEntry.Run(nameof(OnRewardedVideoPlayingCallBack), () => Target()?.OnRewardedVideoPlaying?.Invoke());

    private static void OnRewardedVideoCloseCallBack() =>
        NativeEntry.Run(nameof(OnRewardedVideoCloseCallBack), () => Target()?.OnRewardedVideoClose?.Invoke());

    private static void OnRewardedVideoFinishCallBack() =>
        NativeEntry.Run(nameof(OnRewardedVideoFinishCallBack), () => Target()?.OnRewardedVideoFinish?.Invoke());

    private static void OnRewardedVideoClickCallBack() =>
        NativeEntry.Run(nameof(OnRewardedVideoClickCallBack), () => Target()?.OnRewardedVideoClick?.Invoke());

    private static void OnRewardedVideoRewardedCallBack(string? virtualAmount) =>
        NativeEntry.Run(nameof(OnRewardedVideoRewardedCallBack), () => Target()?.OnRewardedVideoRewarded?.Invoke(virtualAmount!));

    private static void OnRewardedVideoErrorCallBack(int n, string? s) =>
        NativeEntry.Run(nameof(OnRewardedVideoErrorCallBack), () => Target()?.OnRewardedVideoError?.Invoke(n, s!));
}
