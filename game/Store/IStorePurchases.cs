namespace GlimmerForge.Store;

/// <summary>
/// The Store screen's path to purchases: start-up, the shop's offers with their prices, and purchases
/// that end with the order's state. The screen knows only this. Main thread; tasks complete there.
/// </summary>
public interface IStorePurchases
{
    /// <summary>What the path reports of its start-up, for the screen (e.g. "store ready").</summary>
    string? Status { get; }

    /// <summary>Whether purchases can be made.</summary>
    bool Ready { get; }

    /// <summary>Starts the path; completes once it is ready or has failed, with its code (0 success) and message. Never fails.</summary>
    Task<(int Code, string Message)> Start();

    /// <summary>The shop's offers as last read (<see cref="RefreshOffers"/>); empty before the path is ready.</summary>
    IReadOnlyList<ShopOffer> Offers { get; }

    /// <summary>Reads the offers' prices again (each time the shop is opened).</summary>
    void RefreshOffers();

    /// <summary>Whether a purchase is under way (at most one at a time).</summary>
    bool Buying { get; }

    /// <summary>
    /// Buys the placement's product; completes with the order's state once Payments reports it. Raises
    /// <see cref="InvalidOperationException"/> while another purchase is under way or before the path is ready.
    /// </summary>
    Task<StorePurchaseResult> Buy(string placementId);
}
