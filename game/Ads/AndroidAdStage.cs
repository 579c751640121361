/*
 * Adapts the simulated Android plug-in to IAdStage; the shows live in the plug-in, so no state is
 * kept here.
 */
using DeviceSim.Android;

namespace GlimmerForge.Ads;

/// <summary>The simulated Android ad plug-in's shows (<see cref="ZorlaniSDKQuiloPlugin.Shown"/>).</summary>
public sealed class AndroidAdStage(ZorlaniSDKQuiloPlugin sim) : IAdStage
{
    public string Name => "simulated ad SDK";
    public IReadOnlyList<ShownAd> Shown => sim.Shown;
    public void Step(ShownAd shown) => sim.Step(shown);
    public void Click(ShownAd shown) => sim.Click(shown);

    /// <summary>
    /// A placement without scripted ShowSteps counts its format's default steps.
    /// </summary>
    public int TotalSteps(ShownAd shown) =>
        sim.Placement(shown.PlacementId).ShowSteps?.Count ?? AdPlacementScript.DefaultSteps(shown.Format).Count;

    public string? Title(string placementId) => sim.Placement(placementId).Title;
}
