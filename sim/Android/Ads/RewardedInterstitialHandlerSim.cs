/*
 * Binds the rewarded interstitial's Java method names to the shared load, availability and show
 * logic. Loaded state is kept per format and placement, so loading an id here does not make the
 * same id available as a rewarded video.
 */
using GameEngine.Java;

namespace DeviceSim.Android;

/// <summary>The plug-in's Java rewarded interstitial handler (<c>loadRewardedInterstitialAd</c>, <c>isRewardedInterstitialAvailable</c>, <c>showRewardedInterstitialAd</c>).</summary>
public sealed class RewardedInterstitialHandlerSim : VideoAdHandlerSim
{
    public const string ClassName = ZorlaniSDKQuiloPlugin.Package + "RewardedInterstitialHandler";

    internal RewardedInterstitialHandlerSim(ZorlaniSDKQuiloPlugin plugin) : base(plugin, SimAdFormat.RewardedInterstitial)
    {
    }

    private protected override JavaProxy? Listener => Plugin.RewardedInterstitialContext;
    /// <summary>
    /// Success is called with the entity and failure with a code and a message, so the listener's
    /// methods must accept those arguments.
    /// </summary>
    private protected override (string Success, string Failure) LoadCallbacks => ("onLoadSuccess", "onLoadFailed");
    private protected override object LoadedEntity(AdPlacementScript script) => Video(script);

    internal static void Define() => JavaRuntime.Define<RewardedInterstitialHandlerSim>(ClassName, b => b
        .Method("loadRewardedInterstitialAd", [JavaTypes.String], (h, a) => h.Load(a.String(0)))
        .Method("isRewardedInterstitialAvailable", JavaTypes.Boolean, [JavaTypes.String], (h, a) => h.IsAvailable(a.String(0)))
        .Method("showRewardedInterstitialAd", [JavaTypes.String], (h, a) => h.Show(a.String(0))));
}
