using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using ZorCommon.Pay;
using ZorCommon.Pay.Bean;

namespace Benchmarks;

/// <summary>
/// Start-up of the order book at N stored orders of which half are expired (processed, three days old):
/// load, the expiry walk and the deletions. Baseline: the same book's load with nothing expired. Slow at
/// 10,000 orders (each deletion rewrites the book), so it runs its own short job: one warm-up, three
/// single-invocation iterations.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class OrderBookStartupBenchmarks
{
    private readonly BenchPayAdapter _adapter = new();
    private string _fresh = "";
    private string _halfExpired = "";

    [Params(100, 1_000, 10_000)]
    public int Orders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        OrderBooks.SetUpEngine();
        // Expiry tracks each dropped order through the manager, as at a real start-up.
        ZorPayManager.Instance.Init(new PayConfig { JixAppId = "bench", EnableLog = false }, _adapter);
        _fresh = OrderBooks.Text(OrderBooks.Orders(Orders, halfExpired: false));
        _halfExpired = OrderBooks.Text(OrderBooks.Orders(Orders, halfExpired: true));
    }

    [Benchmark(Baseline = true)]
    public List<PayOrderData> StartupNoneExpired() => Start(_fresh);

    [Benchmark]
    public List<PayOrderData> StartupHalfExpired() => Start(_halfExpired);

    private List<PayOrderData> Start(string text)
    {
        _adapter.Saved[PayOrderSaveModel.StoreKey] = text;
        var book = new PayOrderSaveModel(_adapter);
        book.Init(null);
        var kept = book.AllOrders();
        if (kept.Count != (text == _fresh ? Orders : Orders / 2)) throw new InvalidOperationException("Unexpected book size " + kept.Count);
        return kept;
    }
}
