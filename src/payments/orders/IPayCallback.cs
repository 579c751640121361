using ZorCommon.Pay.Bean;

namespace ZorCommon.Pay;

/// <summary>A purchase listener of the game, registered with <see cref="ZorPayManager.AddCallback"/>. Called on the main thread.</summary>
public interface IPayCallback
{
    /// <summary>
    /// The outcome of a purchase of the placement; <paramref name="payResult"/> is true exactly when the order is
    /// delivered, or already processed during its own delivery (the report's state then says
    /// <see cref="PayOrderState.Processed"/>). A failure here is logged and tracked, and the listener still counts
    /// as handling the order.
    /// </summary>
    void OnPayResult(string placementId, bool payResult, PayRep payRep);

    /// <summary>Whether this listener handles purchases of the placement.</summary>
    bool ShouldHandlePay(string placementId);
}
