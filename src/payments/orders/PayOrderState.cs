namespace ZorCommon.Pay;

/// <summary>The states of an in-app purchase order; an order stores its state scrambled.</summary>
public enum PayOrderState
{
    /// <summary>Defined, never set.</summary>
    PendingPayment = 0,
    /// <summary>The store reports the purchase paid.</summary>
    PaymentSuccess = 10,
    /// <summary>The store reports a failure with an unknown code.</summary>
    PaymentFail = 20,
    /// <summary>Defined, never set.</summary>
    IAPOrderRepeat = 21,
    /// <summary>The store reports the payment pending.</summary>
    IAPOrderPending = 22,
    /// <summary>Refused locally: a like order is still undelivered.</summary>
    RepeatPlaceOrder = 23,
    /// <summary>The user cancelled.</summary>
    PaymentCancelled = 30,
    /// <summary>Defined, never set.</summary>
    InvalidOrder = 40,
    /// <summary>A delivery attempt is under way.</summary>
    Delivering = 50,
    /// <summary>The game's server granted the goods; rewards recorded.</summary>
    Delivered = 51,
    /// <summary>The last delivery attempt failed; another will be made.</summary>
    DeliverFail = 52,
    /// <summary>Delivery failed for good.</summary>
    Undeliverable = 53,
    /// <summary>A listener or an order processor handled the delivered order.</summary>
    Processed = 60,
}
