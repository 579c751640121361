using GameEngine.Java;

namespace DeviceSim.Android;

/// <summary>The banner side of the simulated ad plug-in, plugged in with <see cref="ZorlaniSDKQuiloPlugin.Banner"/>. Called on the caller's thread.</summary>
public interface IBannerAdSim
{
    void LoadBannerAd(JavaProxy? listener);
    void LoadFixedBannerAd(JavaProxy? listener);
    void LoadCachedBannerAd(JavaProxy? listener);
    bool IsBannerAdAvailable(string? placementId);
    void ShowBannerAd(JavaProxy? listener);
    void HideBannerAd(string? placementId);
}
