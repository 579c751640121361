namespace ZorSDK;

/// <summary>A loaded interstitial ad; identified by its ad id alone.</summary>
public class UlveInterstitial : AdBase
{
}
