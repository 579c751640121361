/*
 * Serves rewarded video to Java callers through the load, availability and show logic of the base
 * class. Loading marks the placement as loaded and a show uses that mark up, so each show needs
 * its own successful load first.
 */
using GameEngine.Java;

namespace DeviceSim.Android;

/// <summary>The plug-in's Java reward video handler (<c>loadRewardVideo</c>, <c>isRewardVideoAvailable</c>, <c>showRewardVideo</c>).</summary>
public sealed class RewardVideoHandlerSim : VideoAdHandlerSim
{
    public const string ClassName = ZorlaniSDKQuiloPlugin.Package + "RewardVideoHandler";

    internal RewardVideoHandlerSim(ZorlaniSDKQuiloPlugin plugin) : base(plugin, SimAdFormat.RewardVideo)
    {
    }

    private protected override JavaProxy? Listener => Plugin.RewardVideoContext;
    private protected override (string Success, string Failure) LoadCallbacks => ("onLoadSuccess", "onLoadFailed");
    /// <summary>
    /// The entity's video address comes from the script, or is built from the placement id when the
    /// script has none.
    /// </summary>
    private protected override object LoadedEntity(AdPlacementScript script) => Video(script);

    internal static void Define() => JavaRuntime.Define<RewardVideoHandlerSim>(ClassName, b => b
        .Method("loadRewardVideo", [JavaTypes.String], (h, a) => h.Load(a.String(0)))
        .Method("isRewardVideoAvailable", JavaTypes.Boolean, [JavaTypes.String], (h, a) => h.IsAvailable(a.String(0)))
        .Method("showRewardVideo", [JavaTypes.String], (h, a) => h.Show(a.String(0))));
}
