using DeviceSim.Android;

namespace GlimmerForge.Ads;

/// <summary>
/// What a simulated ad SDK puts on the device's screen, for the overlay to draw and move on: the shown
/// ads (a thread-safe snapshot), a step or a tap on one, and how a placement is scripted.
/// </summary>
public interface IAdStage
{
    /// <summary>How the overlay names the SDK ("simulated ad SDK").</summary>
    string Name { get; }

    /// <summary>The ads shown now.</summary>
    IReadOnlyList<ShownAd> Shown { get; }

    /// <summary>Reports the show's next step.</summary>
    void Step(ShownAd shown);

    /// <summary>A tap on the ad: its click.</summary>
    void Click(ShownAd shown);

    /// <summary>How many steps the show has in all.</summary>
    int TotalSteps(ShownAd shown);

    /// <summary>The placement's ad title; none when unscripted.</summary>
    string? Title(string placementId);
}
