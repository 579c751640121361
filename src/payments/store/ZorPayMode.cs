namespace ZorSDK.InAppPurchase;

/// <summary>How the store SDK runs; <see cref="ZorPay.InitSDK"/> hands the backend its integer value.</summary>
public enum ZorPayMode
{
    /// <summary>Debug logging and sandbox payments.</summary>
    Debug = 0,

    /// <summary>Live payments.</summary>
    Release = 1,
}
