using GameEngine;
using GameEngine.Native;

namespace ZorSDK.iOS;

/// <summary>
/// The iOS backend of <see cref="ZorLanSDKQuiloPluginClient"/> over the native iOS ad plug-in: the
/// operations call the plug-in (without it they do nothing and <see cref="IsGDPRGeo"/> is false), and
/// the plug-in reports back through this class's static callbacks. Every callback (init, consent,
/// revenue) runs on the plug-in's thread, not on the main thread; no failure reaches the plug-in.
/// </summary>
public class ZorLanSDKQuiloPlugin : IZorLanQuiloPlugin
{
    private static ZorLanSDKQuiloPlugin? instance;

    private static volatile Action<ZorAdRevenueEntity>? adRevenueCallback;
    private static volatile Action? initSuccessCallback;
    private static volatile Action<int, string>? initFailedCallback;
    private static volatile Action? consentShowSuccessCallback;
    private static volatile Action<int, string>? consentShowFailedCallback;

    // Held here (and kept alive by the registration) so the plug-in's pointers never dangle.
    private static readonly Externs.ZorAdRevenueListener RevenueEntry = OnAdRevenueListener;
    private static readonly Externs.ZorInitSuccessListener InitSuccessEntry = OnInitComplete;
    private static readonly Externs.ZorInitFailedListener InitFailedEntry = OnInitFailed;
    private static readonly Externs.ZorConsentShowSuccess ConsentSuccessEntry = OnConsentShowSuccess;
    private static readonly Externs.ZorConsentShowFailed ConsentFailedEntry = OnConsentShowFailed;

    private ZorLanSDKQuiloPlugin()
    {
        IOSAdPlugin.Register("plugin", RevenueEntry, InitSuccessEntry, InitFailedEntry, ConsentSuccessEntry, ConsentFailedEntry);
    }

    /// <summary>The single backend, made on the first call, which registers the five plug-in callbacks.</summary>
    public static ZorLanSDKQuiloPlugin GetInstance() => instance ??= new ZorLanSDKQuiloPlugin();

    /// <summary>Forgets the single backend and empties every callback slot (tests: they are process-wide).</summary>
    internal static void ResetForTests()
    {
        instance = null;
        adRevenueCallback = null;
        initSuccessCallback = null;
        initFailedCallback = null;
        consentShowSuccessCallback = null;
        consentShowFailedCallback = null;
    }

    public void SetIDFADelay(int sec) => IOSAdPlugin.Call("SetIDFADelay", sec);

    public void SetTestMode() => IOSAdPlugin.Call("SetTestMode");

    public void SetDebug(bool isDebug) => IOSAdPlugin.Call("SetDebug", isDebug);

    public void ShowDebugView() => IOSAdPlugin.Call("ShowDebugView");

    public void SetMuted(bool muted) => IOSAdPlugin.Call("SetMuted", muted);

    /// <summary>Initialises the plug-in with the given token and key; reports nothing back.</summary>
    public void Init(string token, string appkey) => IOSAdPlugin.Call("Init", token, appkey);

    /// <summary>Initialises the plug-in with the iOS token and key of the configuration; raises <see cref="ArgumentNullException"/> without one.</summary>
    public void Init(ZorConfig zorConfig)
    {
        ArgumentNullException.ThrowIfNull(zorConfig);
        IOSAdPlugin.Call("Init", zorConfig.zorlaniApiToken_iOS, zorConfig.zorlaniAppKey_iOS);
    }

    /// <summary>
    /// Keeps <paramref name="success"/> and <paramref name="failed"/> (replacing earlier ones) and
    /// initialises the plug-in with the configuration's iOS pair; the callbacks run on the plug-in's
    /// thread. Raises <see cref="ArgumentNullException"/> without a configuration, before keeping anything.
    /// Without the plug-in, <paramref name="failed"/> answers at once on the calling thread with
    /// <see cref="UlveStatus.STATUS_INIT_FAILED"/>.
    /// </summary>
    public void Init(ZorConfig zorConfig, Action? success, Action<int, string>? failed)
    {
        ArgumentNullException.ThrowIfNull(zorConfig);
        if (!IOSAdPlugin.Has("Init"))
        {
            // No plug-in will ever call back: a caller waiting for the answer would wait for ever.
            failed?.Invoke(UlveStatus.STATUS_INIT_FAILED, "The iOS ad plug-in is not available.");
            return;
        }
        initSuccessCallback = success;
        initFailedCallback = failed;
        IOSAdPlugin.Call("Init", zorConfig.zorlaniApiToken_iOS, zorConfig.zorlaniAppKey_iOS);
    }

    /// <summary>Keeps the revenue listener (replacing an earlier one); it runs on the plug-in's thread with each paid impression.</summary>
    public void RegisterAdRevenueListener(Action<ZorAdRevenueEntity>? revenueAction) => adRevenueCallback = revenueAction;

    public void SetEnablePrivacy(bool enable) => IOSAdPlugin.Call("SetEnablePrivacy", enable);

    public void SetGDPRTest(bool isTest) => IOSAdPlugin.Call("SetGDPRTest", isTest);

    /// <summary>The plug-in's answer; false without the plug-in.</summary>
    public bool IsGDPRGeo() => IOSAdPlugin.Ask("IsGDPRGeo");

    /// <summary>Keeps the two callbacks (replacing earlier ones) and shows the plug-in's consent flow; they run on the plug-in's thread.</summary>
    public void ShowConsentFlow(Action? success, Action<int, string>? failed)
    {
        consentShowSuccessCallback = success;
        consentShowFailedCallback = failed;
        IOSAdPlugin.Call("ShowConsentFlow");
    }

    // ---- callbacks, called by the plug-in on its own threads ----

    private static void OnAdRevenueListener(string? adRevenueJson) =>
        NativeEntry.Run(nameof(OnAdRevenueListener), () =>
        {
            EngineLog.Info("ios plugin onAdRevenueListener :" + adRevenueJson);
            ZorAdRevenueEntity? record;
            try
            {
                record = JsonUtility.FromJson<ZorAdRevenueEntity>(adRevenueJson ?? "");
            }
            catch (ArgumentException e)
            {
                EngineLog.Error("ios plugin onAdRevenue: the revenue text cannot be read, no revenue reported. " + e.Message);
                return;
            }
            if (record == null)
            {
                EngineLog.Error("ios plugin onAdRevenue: the revenue text holds no record, no revenue reported.");
                return;
            }
            EngineLog.Info("ios plugin onAdRevenue entity:" + record);
            adRevenueCallback?.Invoke(record);
        });

    private static void OnInitComplete() => NativeEntry.Run(nameof(OnInitComplete), () => initSuccessCallback?.Invoke());

    private static void OnInitFailed(int code, string? message) =>
        NativeEntry.Run(nameof(OnInitFailed), () => initFailedCallback?.Invoke(code, message!));

    private static void OnConsentShowSuccess() =>
        NativeEntry.Run(nameof(OnConsentShowSuccess), () => consentShowSuccessCallback?.Invoke());

    private static void OnConsentShowFailed(int code, string? message) =>
        NativeEntry.Run(nameof(OnConsentShowFailed), () => consentShowFailedCallback?.Invoke(code, message!));
}
