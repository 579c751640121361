using ZorCommon.Pay.Bean;

namespace ZorCommon.Pay;

/// <summary>The game's configuration of Payments, handed to <see cref="ZorPayManager.Init"/>.</summary>
public class PayConfig
{
    /// <summary>The store SDK's application id.</summary>
    public string? JixAppId;

    /// <summary>True starts the store SDK in debug mode, false in release mode.</summary>
    public bool DebugMode;

    /// <summary>Delivery failure codes that make an order undeliverable at once.</summary>
    public int[] CannotRetryCode;

    /// <summary>Bound on counted delivery attempts; an order is given up on the first failed attempt past it.</summary>
    public int DeliverRetryCount;

    /// <summary>Switches the log lines of Payments on.</summary>
    public bool EnableLog;

    /// <summary>
    /// How long one delivery call of the game's adapter may take; past it the attempt counts as failed
    /// (code -1) and a late answer is ignored. Zero, a negative value or more than about 49.7 days
    /// (<see cref="uint.MaxValue"/> - 1 ms) means no limit.
    /// </summary>
    public TimeSpan DeliverTimeout;

    /// <summary>
    /// How long one store SDK start attempt may wait for its answer; past it the attempt counts as failed
    /// ("InitSDKTimeout" tracked) and the next attempt begins. A success that arrives later still counts as a
    /// started store. Zero, a negative value or more than about 49.7 days means no limit.
    /// </summary>
    public TimeSpan SdkInitTimeout;

    /// <summary>The scrambling key of the order book (five ASCII letters); a stored book reads only with the key it was written with.</summary>
    public string OrderXorKey;

    /// <summary>
    /// True hands every purchase to the game's sandbox dialog (<see cref="IPayAdapter.OnSandboxShow"/>) instead of the
    /// store; its choice comes back as a store-like result with the order number "dev_" + the serial id. Off by default.
    /// </summary>
    public bool UseSandboxPay;

    public PayConfig()
    {
        CannotRetryCode = [];
        DeliverRetryCount = 30;
        DeliverTimeout = TimeSpan.FromMinutes(2);
        SdkInitTimeout = TimeSpan.FromMinutes(1);
        OrderXorKey = PayOrderData.DefaultXorKey;
    }
}
