namespace DeviceSim.Android;

/// <summary>The ad formats the simulated ad plug-in serves and shows.</summary>
public enum SimAdFormat
{
    RewardVideo,
    RewardedInterstitial,
    Interstitial,
    Banner,
    Native,
    Audio,
}
