using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using GameEngine.Native;

namespace DeviceSim.iOS;

/// <summary>
/// The simulated iOS ad plug-in. It exports its functions in <see cref="LibraryName"/>: the callback
/// registration <c>ZorAds_RegisterCallback(const char* callbackName, void* function)</c> and the ad
/// operations (<c>ZorAds_Init</c>, <c>ZorAds_LoadInterstitial</c>, <c>ZorAds_CreateBanner</c>, ...). It keeps the
/// function pointers registered by name and calls them from its own native thread through real
/// unmanaged calls (UTF-8 texts, null as a zero pointer). Scripting: every operation is journaled
/// (<see cref="Calls"/>); queries answer what <see cref="Answer(string, bool)"/> set (false or 0 by default);
/// <see cref="OnCall"/> runs a reaction on the plug-in's thread after an operation, e.g. a load
/// success; any callback is raised on demand with <c>Raise</c>. Thread-safe.
/// </summary>
public sealed class AdPluginSim : IDisposable
{
    public const string LibraryName = "ZorAdsPlugin";
    public const string RegisterSymbol = "ZorAds_RegisterCallback";
    private const string Prefix = "ZorAds_";

    // Callback names, as the bridge registers them.
    public const string BannerImpression = "ZorOnBannerAdImpression";
    public const string BannerClick = "ZorOnBannerAdClick";
    public const string BannerError = "ZorOnBannerAdError";
    public const string BannerLoaded = "ZorOnBannerAdLoaded";
    public const string InterstitialLoadSuccess = "ZorOnInterstitialLoadSuccess";
    public const string InterstitialLoadFailed = "ZorOnInterstitialLoadFailed";
    public const string InterstitialClose = "ZorOnInterstitialClose";
    public const string InterstitialClick = "ZorOnInterstitialClick";
    public const string InterstitialImpression = "ZorOnInterstitialImpression";
    public const string InterstitialError = "ZorOnInterstitialError";
    public const string VideoLoadFailed = "ZorOnLoadFailed";
    public const string VideoLoadSuccess = "ZorOnLoadSuccess";
    public const string VideoStart = "ZorOnRewardedVideoStart";
    public const string VideoPlaying = "ZorOnRewardedVideoPlaying";
    public const string VideoClose = "ZorOnRewardedVideoClose";
    public const string VideoFinish = "ZorOnRewardedVideoFinish";
    public const string VideoClick = "ZorOnRewardedVideoClick";
    public const string VideoRewarded = "ZorOnRewardedVideoRewarded";
    public const string VideoError = "ZorOnRewardedVideoError";
    public const string AdRevenue = "ZorAdRevenueListener";
    public const string InitSuccess = "ZorInitSuccessListener";
    public const string InitFailed = "ZorInitFailedListener";
    public const string ConsentSuccess = "ZorConsentShowSuccess";
    public const string ConsentFailed = "ZorConsentShowFailed";

    /// <summary>The 24 callback names.</summary>
    public static readonly IReadOnlyList<string> CallbackNames =
    [
        BannerImpression, BannerClick, BannerError, BannerLoaded,
        InterstitialLoadSuccess, InterstitialLoadFailed, InterstitialClose, InterstitialClick, InterstitialImpression, InterstitialError,
        VideoLoadFailed, VideoLoadSuccess, VideoStart, VideoPlaying, VideoClose, VideoFinish, VideoClick, VideoRewarded, VideoError,
        AdRevenue, InitSuccess, InitFailed, ConsentSuccess, ConsentFailed,
    ];

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void RegisterFn([MarshalAs(UnmanagedType.LPUTF8Str)] string? callbackName, nint function);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void VoidFn();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void IntFn(int value);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void BoolFn([MarshalAs(UnmanagedType.U1)] bool flag);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void HandleFn(nint handle);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void TextFn([MarshalAs(UnmanagedType.LPUTF8Str)] string? text);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void TwoTextFn([MarshalAs(UnmanagedType.LPUTF8Str)] string? first, [MarshalAs(UnmanagedType.LPUTF8Str)] string? second);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void BannerFn(nint handle, [MarshalAs(UnmanagedType.LPUTF8Str)] string? placementId,
        int width, int height, int x, int y, int pos, int offsetX, int offsetY);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    [return: MarshalAs(UnmanagedType.U1)]
    private delegate bool AskFn();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    [return: MarshalAs(UnmanagedType.U1)]
    private delegate bool AskHandleFn(nint handle);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    [return: MarshalAs(UnmanagedType.U1)]
    private delegate bool AskTextFn([MarshalAs(UnmanagedType.LPUTF8Str)] string? text);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate float AskFloatFn(nint handle);

    private readonly SimulatedPlugin _plugin = new("ios-ad-plugin");
    private readonly Dictionary<string, nint> _exports = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<AdPluginCall> _calls = new();
    private readonly ConcurrentDictionary<string, object> _answers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Action<AdPluginCall>> _reactions = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<nint, string?> _banners = new();
    private int _registrations;
    private int _disposed;

    private AdPluginSim()
    {
        Export("RegisterCallback", new RegisterFn(Register));
        foreach (var name in new[] { "SetTestMode", "ShowDebugView", "ShowConsentFlow" })
            Export(name, new VoidFn(() => Record(name)));
        Export("SetIDFADelay", new IntFn(v => Record("SetIDFADelay", v)));
        foreach (var name in new[] { "SetDebug", "SetMuted", "SetEnablePrivacy", "SetGDPRTest" })
            Export(name, new BoolFn(v => Record(name, v)));
        Export("Init", new TwoTextFn((token, key) => Record("Init", token, key)));
        Export("IsGDPRGeo", new AskFn(() => Ask<bool>(Record("IsGDPRGeo"))));
        Export("CreateBanner", new BannerFn((h, id, w, ht, x, y, pos, ox, oy) =>
        {
            _banners[h] = id;
            Record("CreateBanner", h, id, w, ht, x, y, pos, ox, oy);
        }));
        foreach (var name in new[] { "LoadBanner", "LoadFixedBanner", "LoadCachedBanner", "ShowBanner", "HideBanner", "AddTestAreaAtBottom", "DestroyBanner" })
            Export(name, new HandleFn(h =>
            {
                if (name == "DestroyBanner") _banners.TryRemove(h, out _);
                Record(name, h);
            }));
        Export("IsBannerAvailable", new AskHandleFn(h => Ask<bool>(Record("IsBannerAvailable", h))));
        Export("GetBannerYPos", new AskFloatFn(h => Ask<float>(Record("GetBannerYPos", h))));
        foreach (var name in new[] { "LoadInterstitial", "ShowInterstitial", "DestroyInterstitial", "LoadRewardVideo", "ShowRewardVideo", "DestroyRewardVideo" })
            Export(name, new TextFn(id => Record(name, id)));
        foreach (var name in new[] { "IsInterstitialAvailable", "IsRewardVideoAvailable" })
            Export(name, new AskTextFn(id => Ask<bool>(Record(name, id))));
    }

    /// <summary>Puts a new plug-in into the process, replacing an earlier one's exports, and gives it to script.</summary>
    public static AdPluginSim Install()
    {
        var sim = new AdPluginSim();
        foreach (var (name, fn) in sim._exports) NativeSymbols.Export(LibraryName, Prefix + name, fn);
        return sim;
    }

    /// <summary>The plug-in's native thread, on which every callback and reaction runs.</summary>
    public NativeThread Thread => _plugin.Thread;

    /// <summary>How many callback registrations arrived (every name counts each time).</summary>
    public int Registrations => Volatile.Read(ref _registrations);

    /// <summary>The operations called so far, oldest first.</summary>
    public IReadOnlyList<AdPluginCall> Calls => _calls.ToArray();

    /// <summary>The client handles of the banners created and not destroyed, with their placement ids.</summary>
    public IReadOnlyDictionary<nint, string?> Banners => new Dictionary<nint, string?>(_banners);

    /// <summary>The client handle of the latest banner created for the placement and not destroyed, or zero.</summary>
    public nint BannerOf(string placementId) =>
        Calls.LastOrDefault(c => c.Function == "CreateBanner" && Equals(c.Arguments[1], placementId) && _banners.ContainsKey((nint)c.Arguments[0]!))?.Arguments[0] is nint h ? h : 0;

    /// <summary>Whether a function is registered for the callback.</summary>
    public bool IsRegistered(string callback) => _plugin.GetCallback(callback) != 0;

    /// <summary>Sets what a yes/no query answers from now on (<c>IsGDPRGeo</c>, <c>IsInterstitialAvailable</c>, <c>IsRewardVideoAvailable</c>, <c>IsBannerAvailable</c>).</summary>
    public void Answer(string function, bool value) => _answers[function] = value;

    /// <summary>Sets what <c>GetBannerYPos</c> answers from now on.</summary>
    public void Answer(string function, float value) => _answers[function] = value;

    /// <summary>
    /// Runs <paramref name="reaction"/> on the plug-in's thread after each call of the operation (as an
    /// SDK answers later), replacing an earlier one; null removes it. A reaction that raises faults only itself.
    /// </summary>
    public void OnCall(string function, Action<AdPluginCall>? reaction)
    {
        if (reaction == null) _reactions.TryRemove(function, out _);
        else _reactions[function] = reaction;
    }

    /// <summary>Raises a <c>void ()</c> callback on the plug-in's thread; the task completes after the call.</summary>
    public Task Raise(string callback) => _plugin.Raise(callback, fn => NativeCall.Invoke(fn));

    /// <summary>Raises a <c>void (const char*)</c> callback on the plug-in's thread.</summary>
    public Task Raise(string callback, string? text) => _plugin.Raise(callback, fn => NativeCall.Invoke(fn, text));

    /// <summary>Raises a <c>void (int, const char*)</c> callback on the plug-in's thread.</summary>
    public Task Raise(string callback, int code, string? text) => _plugin.Raise(callback, fn => NativeCall.Invoke(fn, code, text));

    /// <summary>Raises a <c>void (handle)</c> banner callback on the plug-in's thread.</summary>
    public Task Raise(string callback, nint client) => _plugin.Raise(callback, fn => NativeCall.Invoke(fn, client));

    /// <summary>Raises a <c>void (handle, const char*)</c> banner callback on the plug-in's thread.</summary>
    public Task Raise(string callback, nint client, string? text) => _plugin.Raise(callback, fn => NativeCall.Invoke(fn, client, text));

    /// <summary>Raises a <c>void (handle, int, const char*)</c> banner callback on the plug-in's thread.</summary>
    public Task Raise(string callback, nint client, int code, string? text) => _plugin.Raise(callback, fn => NativeCall.Invoke(fn, client, code, text));

    /// <summary>Withdraws the exports (unless a newer plug-in replaced them) and stops the thread after its queued calls; idempotent.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        foreach (var (name, fn) in _exports) NativeSymbols.Withdraw(LibraryName, Prefix + name, fn);
        _plugin.Dispose();
    }

    private void Export(string name, Delegate function) => _exports[name] = NativeCallbacks.ToFunctionPointer(function);

    private void Register(string? callbackName, nint function)
    {
        if (callbackName == null) return;
        _plugin.SetCallback(callbackName, function);
        Interlocked.Increment(ref _registrations);
    }

    private AdPluginCall Record(string function, params object?[] arguments)
    {
        var call = new AdPluginCall(function, arguments, Environment.CurrentManagedThreadId);
        _calls.Enqueue(call);
        if (_reactions.TryGetValue(function, out var reaction) && Volatile.Read(ref _disposed) == 0)
        {
            // A reaction's failure stays on its own task: nothing may reach the bridge's native call.
            try { _ = _plugin.Thread.Post(() => reaction(call)); }
            catch (ObjectDisposedException) { }
        }
        return call;
    }

    private T Ask<T>(AdPluginCall call) where T : struct => _answers.TryGetValue(call.Function, out var v) && v is T t ? t : default;
}
