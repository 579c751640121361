using GameEngine.Java;

namespace DeviceSim.Android;

/// <summary>The ad network's interstitial object, handed to the interstitial listener when an ad loaded.</summary>
public sealed class UlveInterstitialEntity : UlveEntity
{
    public const string ClassName = "com.ulvetaro.sdk.export.entity.UlveInterstitial";

    internal static void Define() => JavaRuntime.Define<UlveInterstitialEntity>(ClassName, b => DefineStrings(b, setters: false));
}
