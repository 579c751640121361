/*
 * Checks the Android bridge from the client and ZorLanSDKQuiloPlugin down to the recorded Java
 * calls. The Operations table lists what each operation should send and log, and Run turns a name
 * from the table into the real call. Two theories share that table: one with the plug-in bound,
 * one with a Java side that gives no singleton. Both call BindThenForget first, so that calls and
 * lines from binding do not mix with those of the operation. The remaining tests cover values and
 * results, binding once, binding again after a failure, and a device without the plug-in class.
 */
using DeviceSim.Android;
using GameEngine;
using GameEngine.Java;
using ZorSDK.Android;

namespace ZorSDK.Ads.Tests;

/// <summary>What each operation of the Android plug-in bridge sends to Java, and what it does when the plug-in is missing.</summary>
public class PluginBridgeTests : AdsHarness
{
    /// <summary>
    /// Java package of the listener interfaces, shared by the expected signatures in the table.
    /// </summary>
    private const string P = "com.zorlani.zorlaniquiloplugin.";
    /// <summary>
    /// The proxies get null because the table tests compare the signatures sent and never wait for
    /// a banner or native callback.
    /// </summary>
    private static readonly ZorAdBannerListenerProxy BannerListener = new(null);
    private static readonly ZorAdNativeListenerProxy NativeListener = new(null);

    /// <summary>Operation; Java signature it sends (none: no Java call); info line it writes; whether the line comes before the guard.</summary>
    public static TheoryData<string, string?, string?, bool> Operations => new()
    {
        { "client.SetIDFADelay", null, null, false },
        { "client.SetGDPRGeo", null, null, false },
        { "client.SetTestMode", "setTestMode(boolean)", null, false },
        { "client.SetDebug", "setDebug(boolean)", null, false },
        { "client.ShowDebugView", "showDebugView()", null, false },
        { "client.SetMuted", "setMuted(boolean)", null, false },
        { "client.Init(token,key)", "init(java.lang.String, java.lang.String)", "ZorLaniQuiloPlugin Version :20240509", true },
        { "client.Init()", "init(java.lang.String, java.lang.String)", "ZorLaniQuiloPlugin Version :20240509", true },
        { "client.Init(success,failed)", "init(java.lang.String, java.lang.String, " + P + "ZorOnInitListener)", "ZorLaniQuiloPlugin Version :20240509", true },
        { "client.RegisterAdRevenueListener", "registerAdRevenueListener(" + P + "ZorOnAdRevenueListener)", "android RegisterAdRevenueListener", true },
        { "client.SetEnablePrivacy", "setPrivacyEnable(boolean)", null, false },
        { "client.SetGDPRTest", "setTestGDPR(boolean)", null, false },
        { "client.IsGDPRGeo", "isGDPRGeo()", null, false },
        { "client.ShowConsentFlow", "showConsentFlow(" + P + "ZorOnConsentShowListener)", null, false },
        { "client.WaitAdCacheForSuccess", "waitAdCacheForSuccess(java.lang.String, " + P + "ZorOnWaitListener)", null, false },
        { "client.RemoveWaitAdCacheListener", "removeWaitAdCacheListener(java.lang.String)", null, false },
        { "GetInterstitialInstance", "getInterstitialHandler()", null, false },
        { "GetRewardVideoInstance", "getRewardVideoHandler()", null, false },
        { "GetRewardedInterstitialInstance", "getRewardedInterstitialHandler()", null, false },
        { "LoadBannerAD", "loadBannerAd(" + P + "ZorAdBannerListener)", "loadBannerAd ---------------------", false },
        { "LoadFixedBannerAD", "loadFixedBannerAd(" + P + "ZorAdBannerListener)", "loadFixedBannerAd ----------------", false },
        { "LoadCachedBannerAd", "loadCachedBannerAd(" + P + "ZorAdBannerListener)", "loadCachedBannerAd ------------------", false },
        { "IsBannerAdAvailable", "isBannerAdAvailable(java.lang.String)", null, false },
        { "ShowBannerAd", "showBannerAd(" + P + "ZorAdBannerListener)", "showBannerAd ----------------------", false },
        { "HideBannerAD", "hideBannerAd(java.lang.String)", "hideBannerAd ---------------------", false },
        { "LoadNativeAD", "loadNative(" + P + "ZorAdNativeListener)", null, false },
        { "ShowNativeAD", "showNative(" + P + "ZorAdNativeListener, com.ulvetaro.sdk.export.entity.UlveNative)", null, false },
        { "HideNativeAD", "hideNative(java.lang.String)", null, false },
    };

    /// <summary>
    /// Returns the answer of a query and null for the other operations, which lets the unbound
    /// theory accept "null or false" for the whole table. A name without a case throws, so a new
    /// row in the table needs a case here as well.
    /// </summary>
    private static object? Run(string operation)
    {
        var client = ZorLanSDKQuiloPluginClient.GetZorLanSDKQuiloPluginClient();
        var plugin = ZorLanSDKQuiloPlugin.GetInstance();
        switch (operation)
        {
            case "client.SetIDFADelay": client.SetIDFADelay(5); break;
            case "client.SetGDPRGeo": client.SetGDPRGeo(true); break;
            case "client.SetTestMode": client.SetTestMode(); break;
            case "client.SetDebug": client.SetDebug(true); break;
            case "client.ShowDebugView": client.ShowDebugView(); break;
            case "client.SetMuted": client.SetMuted(true); break;
            case "client.Init(token,key)": client.Init("t", "k"); break;
            case "client.Init()": client.Init(); break;
            case "client.Init(success,failed)": client.Init(() => { }, (_, _) => { }); break;
            case "client.RegisterAdRevenueListener": client.RegisterAdRevenueListener(_ => { }); break;
            case "client.SetEnablePrivacy": client.SetEnablePrivacy(true); break;
            case "client.SetGDPRTest": client.SetGDPRTest(true); break;
            case "client.IsGDPRGeo": return client.IsGDPRGeo();
            case "client.ShowConsentFlow": client.ShowConsentFlow(() => { }, (_, _) => { }); break;
            case "client.WaitAdCacheForSuccess": client.WaitAdCacheForSuccess("p", _ => { }); break;
            case "client.RemoveWaitAdCacheListener": client.RemoveWaitAdCacheListener("p"); break;
            case "GetInterstitialInstance": return plugin.GetInterstitialInstance();
            case "GetRewardVideoInstance": return plugin.GetRewardVideoInstance();
            case "GetRewardedInterstitialInstance": return plugin.GetRewardedInterstitialInstance();
            case "LoadBannerAD": plugin.LoadBannerAD(BannerListener); break;
            case "LoadFixedBannerAD": plugin.LoadFixedBannerAD(BannerListener); break;
            case "LoadCachedBannerAd": plugin.LoadCachedBannerAd(BannerListener); break;
            case "IsBannerAdAvailable": return plugin.IsBannerAdAvailable("p");
            case "ShowBannerAd": plugin.ShowBannerAd(BannerListener); break;
            case "HideBannerAD": plugin.HideBannerAD("p"); break;
            case "LoadNativeAD": plugin.LoadNativeAD(NativeListener); break;
            case "ShowNativeAD":
                var n = new UlveNative();
                n.setTitle("t");
                // Building the Java object makes Java calls of its own, so they are cleared before
                // the show and showNative is left as the one recorded. Where the class is not
                // defined, null is passed instead.
                var obj = JavaRuntime.IsDefined(UlveNativeEntity.ClassName) ? Utils.GetUlvNativeJavaObject(n)! : null;
                JavaRuntime.ClearCalls();
                plugin.ShowNativeAD(NativeListener, obj!);
                break;
            case "HideNativeAD": plugin.HideNativeAD("id"); break;
            default: throw new ArgumentException(operation);
        }
        return null;
    }

    /// <summary>
    /// Binds the client, then drops the getInstance() lookup and, when binding failed, its error
    /// line. Whatever decides how binding ends, such as Sim.GivesNoSingleton, has to be set before
    /// this call.
    /// </summary>
    private void BindThenForget()
    {
        ZorLanSDKQuiloPluginClient.GetZorLanSDKQuiloPluginClient();
        JavaRuntime.ClearCalls();
        Capture.Clear();
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_sends_its_Java_signature(string operation, string? signature, string? line, bool lineBeforeGuard)
    {
        // The shared table supplies four values per row, so the parameter has to exist here even
        // though this theory has no use for it.
        _ = lineBeforeGuard;
        // client.Init() and the overload with handlers take no token or key, so the pair has to be
        // registered before they run.
        Resources.Register("ZorConfig", new ZorConfig { zorlaniApiToken_droid = "t", zorlaniAppKey_droid = "k" });
        BindThenForget();

        Run(operation);

        // A null signature means that no Java call is expected: SetIDFADelay and SetGDPRGeo do
        // nothing on this bridge.
        Assert.Equal(signature == null ? [] : [signature], PluginCalls());
        // Calls into Java must come from the main thread; entries of kind Callback are left out of
        // this check.
        Assert.All(JavaRuntime.Calls.Where(c => c.Kind != JavaCallKind.Callback), c => Assert.Equal(MainLoop.MainThreadId, c.ThreadId));
        if (line != null) Assert.Contains(line, Capture.Lines(EngineLogLevel.Info));
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void Without_the_plugin_singleton_no_operation_calls_Java(string operation, string? signature, string? line, bool lineBeforeGuard)
    {
        _ = signature;
        // Has to come before BindThenForget, since the lookup happens there and its result is
        // kept.
        Sim.GivesNoSingleton = true;
        Resources.Register("ZorConfig", new ZorConfig { zorlaniApiToken_droid = "t", zorlaniAppKey_droid = "k" });
        BindThenForget();

        var result = Run(operation);

        Assert.Empty(PluginCalls());
        Assert.True(result is null or false);
        // The error from the failed binding was cleared, so an empty list means that the operation
        // itself is skipped silently.
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
        // The flag tells on which side of the guard the line is written. client.Init logs its
        // version line even with no plug-in bound, while LoadBannerAD returns before logging
        // "loadBannerAd", so that line must be missing.
        if (line != null && lineBeforeGuard) Assert.Contains(line, Capture.Lines(EngineLogLevel.Info));
        if (line != null && !lineBeforeGuard) Assert.DoesNotContain(line, Capture.Lines(EngineLogLevel.Info));
    }

    [Fact]
    public void Values_reach_the_plugin_and_results_come_back()
    {
        var client = ZorLanSDKQuiloPluginClient.GetZorLanSDKQuiloPluginClient();
        var plugin = ZorLanSDKQuiloPlugin.GetInstance();
        Sim.GdprGeo = true;
        Sim.InterstitialHandler = new UlveInterstitialEntity(); // any object of a Java class stands in for a handler
        Sim.RewardVideoHandler = null;

        client.SetTestMode();
        client.SetDebug(true);
        client.SetMuted(true);
        client.SetEnablePrivacy(true);
        client.SetGDPRTest(true);
        client.ShowDebugView();

        Assert.True(client.IsGDPRGeo());
        // Compared as one tuple, so a failure shows all six values together. The last one is a
        // count: the debug view was shown once.
        Assert.Equal((true, true, true, true, true, 1), (Sim.TestMode, Sim.Debug, Sim.Muted, Sim.PrivacyEnabled, Sim.TestGdpr, Sim.DebugViewShown));
        Assert.Equal(UlveInterstitialEntity.ClassName, plugin.GetInterstitialInstance()!.ClassName);
        // A handler that Java gives as null comes back as null, not as a wrapper around nothing.
        Assert.Null(plugin.GetRewardVideoInstance());

        // Sending false after true shows that the argument itself is passed on, not a fixed true.
        client.SetDebug(false);
        client.SetMuted(false);
        Assert.Equal((false, false), (Sim.Debug, Sim.Muted));
        Assert.True(Sim.TestMode); // this bridge can only turn test mode on
    }

    [Fact]
    public void The_client_and_the_plugin_are_bound_once()
    {
        var a = ZorLanSDKQuiloPluginClient.GetZorLanSDKQuiloPluginClient();
        var b = ZorLanSDKQuiloPluginClient.GetZorLanSDKQuiloPluginClient();
        ZorLanSDKQuiloPlugin.GetInstance();

        Assert.Same(a, b);
        // Three getter calls lead to one static getInstance(): the client and the plug-in share
        // the same binding.
        Assert.Single(JavaRuntime.Calls, c => c.Kind == JavaCallKind.Static && c.Signature == "getInstance()");
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
    }

    [Fact]
    public void A_missing_singleton_writes_one_error_and_a_later_PreInit_binds()
    {
        Sim.GivesNoSingleton = true;
        var plugin = ZorLanSDKQuiloPlugin.GetInstance();
        // The second getter call neither looks up the singleton again nor repeats the error,
        // although the first lookup failed; a new attempt takes an explicit PreInit.
        ZorLanSDKQuiloPlugin.GetInstance();
        Assert.Equal(["ZorLanSDKQuiloPlugin pre Init failed!"], Capture.Lines(EngineLogLevel.Error));

        Sim.GivesNoSingleton = false;
        plugin.PreInit();
        plugin.SetMuted(true);
        Assert.True(Sim.Muted);
        plugin.PreInit(); // bound: no second lookup
        // The two lookups are the failed one from the first getter and the one from the PreInit
        // that bound; the second getter call and the last PreInit add none.
        Assert.Equal(2, JavaRuntime.Calls.Count(c => c.Signature == "getInstance()"));
    }
}

/// <summary>A device without the ad plug-in's Java class.</summary>
public class MissingPluginClassTests : AdsHarness
{
    /// <summary>
    /// Here the Java class itself is missing, whereas GivesNoSingleton leaves the class in place
    /// and has it return nothing. Both have to end in the same guarded state.
    /// </summary>
    public MissingPluginClassTests() : base(install: false)
    {
    }

    [Fact]
    public void The_getter_does_not_raise_and_every_operation_is_guarded()
    {
        var client = ZorLanSDKQuiloPluginClient.GetZorLanSDKQuiloPluginClient();
        // The failed class lookup turns into one log line inside the getter, so game code calling
        // it does not see an exception.
        Assert.Equal(["ZorLanSDKQuiloPlugin pre Init failed!"], Capture.Lines(EngineLogLevel.Error));

        var plugin = ZorLanSDKQuiloPlugin.GetInstance();
        Resources.Register("ZorConfig", new ZorConfig { zorlaniApiToken_droid = "t", zorlaniAppKey_droid = "k" });
        // These calls have no result to compare; the test passes if they return without throwing,
        // even with a registered configuration, with handlers, or with null handlers.
        client.SetTestMode();
        client.Init();
        client.Init(() => { }, (_, _) => { });
        client.ShowConsentFlow(null, null);
        Assert.False(client.IsGDPRGeo());
        Assert.False(plugin.IsBannerAdAvailable("p"));
        Assert.Null(plugin.GetRewardedInterstitialInstance());
        // Still the one error from the getter: neither GetInstance nor the guarded operations
        // added another.
        Assert.Single(Capture.Lines(EngineLogLevel.Error));
    }
}
