using ZorCommon.Pay.Bean;

namespace ZorCommon.Pay;

/// <summary>A purchase listener of the game, registered with <see cref="ZorPayManager.AddCallback"/>. Called on the main thread.</summary>
public interface IPayCallback
{
    /// <summary>The outcome of a purchase of the placement; <paramref name="payResult"/> is true exactly when the order is delivered.</summary>
    void OnPayResult(string placementId, bool payResult, PayRep payRep);

    /// <summary>Whether this listener handles purchases of the placement.</summary>
    bool ShouldHandlePay(string placementId);
}
