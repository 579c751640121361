using ZorCommon.Pay.Bean;

namespace ZorCommon.Pay;

/// <summary>One of the game's handlers of delivered orders, asked by a <see cref="PayOrderChecker"/> on the main thread.</summary>
public interface IOrderProcessor
{
    /// <summary>True when this processor has handled the order.</summary>
    bool ProcessOrder(PayRep payRep);
}
