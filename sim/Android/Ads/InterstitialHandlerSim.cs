/*
 * Gives Java callers the interstitial format by mapping three Java methods onto the inherited
 * Load, IsAvailable and Show. The listener is read from the plug-in's InterstitialContext on each
 * load or show, so either call does nothing while that context is null.
 */
using GameEngine.Java;

namespace DeviceSim.Android;

/// <summary>The plug-in's Java interstitial handler (<c>loadInterstitial</c>, <c>isInterstitialAvailable</c>, <c>showInterstitial</c>).</summary>
public sealed class InterstitialHandlerSim : VideoAdHandlerSim
{
    public const string ClassName = ZorlaniSDKQuiloPlugin.Package + "InterstitialHandler";

    internal InterstitialHandlerSim(ZorlaniSDKQuiloPlugin plugin) : base(plugin, SimAdFormat.Interstitial)
    {
    }

    private protected override JavaProxy? Listener => Plugin.InterstitialContext;
    private protected override (string Success, string Failure) LoadCallbacks => ("onInterstitialLoadSuccess", "onInterstitialLoadFailed");
    /// <summary>
    /// Carries only an ad id, built from the script's placement: placement "p1" gives "ad-p1".
    /// </summary>
    private protected override object LoadedEntity(AdPlacementScript script) => new UlveInterstitialEntity { AdId = "ad-" + script.PlacementId };

    internal static void Define() => JavaRuntime.Define<InterstitialHandlerSim>(ClassName, b => b
        .Method("loadInterstitial", [JavaTypes.String], (h, a) => h.Load(a.String(0)))
        .Method("isInterstitialAvailable", JavaTypes.Boolean, [JavaTypes.String], (h, a) => h.IsAvailable(a.String(0)))
        .Method("showInterstitial", [JavaTypes.String], (h, a) => h.Show(a.String(0))));
}
