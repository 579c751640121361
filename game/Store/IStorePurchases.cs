using ZorSDK.InAppPurchase;

namespace GlimmerForge.Store;

/// <summary>
/// The Store screen's path to the store: start-up, the placements as the store describes them, and
/// purchases. The screen knows only this; one implementation goes to the store facade directly, a
/// later one can go through the payments manager. Main thread; tasks complete there.
/// </summary>
public interface IStorePurchases
{
    /// <summary>What the path reports as its start-up, for the screen (e.g. "store SDK ready").</summary>
    string? Status { get; }

    /// <summary>Whether the store answered its start-up with success.</summary>
    bool Ready { get; }

    /// <summary>Starts the store; completes with its code (0 success) and message. Never fails.</summary>
    Task<(int Code, string Message)> Start();

    /// <summary>The placement as the store describes it; none when it gives nothing readable.</summary>
    PlacementInfo? Placement(string placementId);

    /// <summary>Whether a purchase is under way (at most one at a time).</summary>
    bool Buying { get; }

    /// <summary>
    /// Buys the placement's product; completes with the store's result once it arrives, and credits
    /// what a paid purchase gives. Raises <see cref="InvalidOperationException"/> while another purchase is under way.
    /// </summary>
    Task<StorePurchaseResult> Buy(string placementId);
}
