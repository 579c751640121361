using GameEngine;
using ZorSDK.Android;

namespace ZorSDK;

/// <summary>
/// The game's entry to the ad SDK: initialisation, test, debug and mute modes, consent and privacy,
/// the revenue listener and ad-cache waits, forwarded to the platform backend. Called on the main
/// thread. A client without a backend (neither Android nor iOS, or made by the public constructor) does nothing.
/// </summary>
public class ZorLanSDKQuiloPluginClient
{
    private static volatile bool _debug;
    private static ZorLanSDKQuiloPluginClient? instance;

    private volatile bool _inited;
    private IZorLanQuiloPlugin? client;

    /// <summary>Sets up an empty client without a backend; use <see cref="GetZorLanSDKQuiloPluginClient"/>.</summary>
    public ZorLanSDKQuiloPluginClient()
    {
    }

    /// <summary>The ad library's log switch (gates <see cref="ZorUtil"/>); read from any thread.</summary>
    public static bool debug
    {
        get => _debug;
        private set => _debug = value;
    }

    /// <summary>True once an <c>Init</c> form completed; for the callback form, once the SDK reported success (written on the SDK's thread).</summary>
    public bool inited
    {
        get => _inited;
        private set => _inited = value;
    }

    /// <summary>The single client, made and bound to the platform backend on the first call.</summary>
    public static ZorLanSDKQuiloPluginClient GetZorLanSDKQuiloPluginClient()
    {
        if (instance == null)
        {
            var created = new ZorLanSDKQuiloPluginClient();
            instance = created;
            created.client = AttachBackend();
        }
        return instance;
    }

    private static IZorLanQuiloPlugin? AttachBackend()
    {
        if (AppInfo.Platform == RuntimePlatform.Android) return ZorLanSDKQuiloPlugin.GetInstance();
        if (AppInfo.Platform == RuntimePlatform.iOS) return iOS.ZorLanSDKQuiloPlugin.GetInstance();
        EngineLog.Info("ZorLanSDKQuiloPluginClient: no ad plugin backend on " + AppInfo.Platform);
        return null;
    }

    /// <summary>Forgets the single client, the log switch and the other ad singletons (tests).</summary>
    internal static void ResetForTests()
    {
        instance = null;
        debug = false;
        ZorLanSDKQuiloPlugin.ResetForTests();
        iOS.ZorLanSDKQuiloPlugin.ResetForTests();
        iOS.InterstitialAd.ResetForTests();
        iOS.RewardVideoAd.ResetForTests();
        ZorAudioAd.ResetForTests();
        ZorTestSuite.ResetForTests();
        PromoAd.ResetForTests();
        Standalone.StandaloneAdSettings.Current = null;
    }

    public void SetIDFADelay(int delaySec)
    {
        ZorUtil.Log("SetIDFADelay");
        client?.SetIDFADelay(delaySec);
    }

    /// <summary>Does nothing: the GDPR area is the SDK's to decide.</summary>
    public void SetGDPRGeo(bool isTestGDPRArea)
    {
    }

    public void SetTestMode()
    {
        ZorUtil.Log("SetTestMode");
        client?.SetTestMode();
    }

    /// <summary>The ad library's version.</summary>
    public string GetVersion() => Version.VERSION;

    /// <summary>Switches the ad library's log and the SDK's debug mode.</summary>
    public void SetDebug(bool debug)
    {
        ZorLanSDKQuiloPluginClient.debug = debug;
        client?.SetDebug(debug);
    }

    public void ShowDebugView() => client?.ShowDebugView();

    public void SetMuted(bool muted)
    {
        client?.SetMuted(muted);
        ZorUtil.Log(string.Format("SetMuted: {0}", muted));
    }

    /// <summary>
    /// Initialises the SDK with the given token and key and starts the ad dispatcher; reports nothing back.
    /// <see cref="inited"/> is set when it returns, also without a backend (where there is nothing to initialise).
    /// </summary>
    public void Init(string apiToken, string appKey)
    {
        LogVersion();
        StartDispatcher();
        client?.Init(apiToken, appKey);
        inited = true;
    }

    /// <summary>
    /// Initialises the SDK from the "ZorConfig" asset and starts the ad dispatcher; reports nothing back.
    /// <see cref="inited"/> is set when it returns, also without a backend (which needs no asset). With a backend,
    /// a missing asset writes one error line and initialises nothing.
    /// </summary>
    public void Init()
    {
        LogVersion();
        StartDispatcher();
        if (client != null)
        {
            var config = LoadConfig();
            if (config == null) return;
            client.Init(config);
        }
        inited = true;
    }

    /// <summary>
    /// Initialises the SDK from the "ZorConfig" asset and starts the ad dispatcher. <paramref name="success"/>
    /// and <paramref name="failed"/> run on the SDK's thread; a client without a backend (a platform without the
    /// ad plug-in), a missing asset or a device whose ad plug-in gave no singleton answers <paramref name="failed"/>
    /// at once on this thread with <see cref="UlveStatus.STATUS_INIT_FAILED"/>.
    /// </summary>
    public void Init(Action? success, Action<int, string>? failed)
    {
        LogVersion();
        StartDispatcher();
        if (client == null)
        {
            // A caller waiting for the answer would otherwise wait for ever.
            failed?.Invoke(UlveStatus.STATUS_INIT_FAILED, "no ad plug-in backend on " + AppInfo.Platform);
            return;
        }
        var config = LoadConfig();
        if (config == null)
        {
            failed?.Invoke(UlveStatus.STATUS_INIT_FAILED, "ZorConfig asset missing");
            return;
        }
        client.Init(config, () =>
        {
            inited = true;
            success?.Invoke();
        }, (code, message) => failed?.Invoke(code, message));
    }

    /// <summary>Registers the revenue listener; it runs on the SDK's thread.</summary>
    public void RegisterAdRevenueListener(Action<ZorAdRevenueEntity>? revenueCallback)
    {
        EngineLog.Info("ZorLaniQuiloPlugin RegisterAdRevenueListener");
        client?.RegisterAdRevenueListener(revenueCallback);
    }

    public void SetEnablePrivacy(bool enable) => client?.SetEnablePrivacy(enable);

    public void SetGDPRTest(bool isTest) => client?.SetGDPRTest(isTest);

    /// <summary>Whether the device is in the GDPR area; false without a backend.</summary>
    public bool IsGDPRGeo() => client != null && client.IsGDPRGeo();

    /// <summary>Shows the consent flow; the callbacks run on the SDK's thread, with its code and message on failure.</summary>
    public void ShowConsentFlow(Action? success, Action<int, string>? failed) => client?.ShowConsentFlow(success, failed);

    /// <summary>Waits for a placement's ad cache; <paramref name="waitCallBack"/> runs on the main thread, and never when no <c>Init</c> started the dispatcher.</summary>
    public void WaitAdCacheForSuccess(string placementID, ZorWaitBack? waitCallBack)
    {
        if (client is ZorLanSDKQuiloPlugin) ZorLanSDKQuiloPlugin.GetInstance().WaitAdCacheForSuccess(placementID, waitCallBack);
    }

    /// <summary>Stops waiting for a placement's ad cache.</summary>
    public void RemoveWaitAdCacheListener(string placementID)
    {
        if (client is ZorLanSDKQuiloPlugin) ZorLanSDKQuiloPlugin.GetInstance().RemoveWaitAdCacheListener(placementID);
    }

    private static void LogVersion() => EngineLog.Info("ZorLaniQuiloPlugin Version :" + Version.VERSION);

    // Started before the SDK's init, so callbacks posted during init are not lost; idempotent.
    private static void StartDispatcher() => ThreadUtil.Init();

    private static ZorConfig? LoadConfig()
    {
        var config = Resources.Load<ZorConfig>(ZorConfig.AssetName);
        if (config == null) EngineLog.Error("ZorLaniQuiloPlugin Init: the \"ZorConfig\" asset is missing; the ad SDK is not initialised.");
        return config;
    }
}
