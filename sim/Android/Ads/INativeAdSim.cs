using GameEngine.Java;

namespace DeviceSim.Android;

/// <summary>The native-ad side of the simulated ad plug-in, plugged in with <see cref="ZorlaniSDKQuiloPlugin.Native"/>. Called on the caller's thread.</summary>
public interface INativeAdSim
{
    void LoadNative(JavaProxy? listener);
    void ShowNative(JavaProxy? listener, UlveNativeEntity? ad);
    void HideNative(string? id);
}
