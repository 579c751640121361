using ZorCommon.Pay.Bean;

namespace ZorCommon.Pay;

/// <summary>Questions about orders.</summary>
public static class OrderExs
{
    /// <summary>Whether the store reported the order's purchase paid (code 0).</summary>
    public static bool IAPSuccess(PayOrderData order) => order.IAPCode == 0;
}
