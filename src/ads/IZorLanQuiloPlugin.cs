namespace ZorSDK;

/// <summary>
/// A platform backend of <see cref="ZorLanSDKQuiloPluginClient"/>: the plugin-level operations of
/// the ad SDK. Called on the main thread; callbacks run on the thread the SDK raises them on.
/// </summary>
public interface IZorLanQuiloPlugin
{
    void SetIDFADelay(int sec);
    void SetTestMode();
    void SetDebug(bool isDebug);
    void ShowDebugView();
    void SetMuted(bool muted);
    void Init(string token, string appkey);
    void Init(ZorConfig zorConfig);
    /// <summary>Initialises with callbacks; <paramref name="success"/> and <paramref name="failed"/> run on the SDK's thread.</summary>
    void Init(ZorConfig zorConfig, Action? success, Action<int, string>? failed);
    /// <summary>Registers the revenue listener; it runs on the SDK's thread.</summary>
    void RegisterAdRevenueListener(Action<ZorAdRevenueEntity>? revenueAction);
    void SetEnablePrivacy(bool enable);
    void SetGDPRTest(bool isTest);
    bool IsGDPRGeo();
    /// <summary>Shows the consent flow; the callbacks run on the SDK's thread.</summary>
    void ShowConsentFlow(Action? success, Action<int, string>? failed);
}
