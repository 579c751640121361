namespace ZorCommon.Pay.Bean;

/// <summary>
/// The game's purchase request, derived with fields of its own. Payments keeps it only as its JSON text
/// (its public fields and properties); the game's <see cref="IPayAdapter.ParsePayReq"/> turns the text back.
/// </summary>
public abstract class PayReq
{
    /// <summary>The store placement to buy.</summary>
    public abstract string? GetPlacementId();

    /// <summary>The game's goods id.</summary>
    public abstract string? GetGoodsId();
}
