using ZorCommon.Pay;

namespace Benchmarks;

/// <summary>The game's order checker with one processor that accepts every order.</summary>
public sealed class BenchOrderChecker : PayOrderChecker
{
    protected override void InitOrderProcessor(List<IOrderProcessor> processors) => processors.Add(new AcceptAll());

    private sealed class AcceptAll : IOrderProcessor
    {
        public bool ProcessOrder(ZorCommon.Pay.Bean.PayRep payRep) => true;
    }
}
