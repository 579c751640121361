using ZorCommon.Network;
using ZorCommon.Pay.Bean;

namespace ZorCommon.Pay;

/// <summary>
/// What the game provides to Payments: storage of the order book, delivery through its server, hints,
/// tracking and its request type. Called on the main thread. A failure of any operation is caught by
/// Payments, logged and tracked; it never ends a state change.
/// </summary>
public interface IPayAdapter
{
    /// <summary>Keeps <paramref name="value"/> under <paramref name="key"/> durably, so that it survives a restart.</summary>
    void SaveString(string key, string value);

    /// <summary>The text kept under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    string? GetString(string key, string? defaultValue);

    /// <summary>Shows the game's sandbox purchase choice and completes with it.</summary>
    Task<SandboxPayResult> OnSandboxShow();

    /// <summary>
    /// Grants the order's goods through the game's server. Completes with code 0 and the granted items as
    /// <c>data</c>, or a failure code and message. The same order can come again with the same ids
    /// (after a failed attempt, or one cut short by the application's end), so the server must grant once per serial id.
    /// </summary>
    Task<Result<List<Item>>> DeliverOrder(string? orderId, string? serialID, PayReq? payReq);

    /// <summary>Shows the game's hint for a purchase that a listener claimed and that did not end delivered.</summary>
    void ShowPayFailTips(PayOrderState state);

    /// <summary>Receives one tracked event (name prefixed "Pay_").</summary>
    void TrackLog(string name, string content, LogLevel level = LogLevel.Info);

    /// <summary>Rebuilds the game's request from the JSON text stored with an order (none when the order has none).</summary>
    PayReq? ParsePayReq(string? payReqStr);

    /// <summary>A price text for a placement whose store price is not valid.</summary>
    string GoodsDefaultPrice(string placementId);
}
