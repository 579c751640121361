using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Newtonsoft.Json;
using ZorCommon.Pay;
using ZorCommon.Pay.Bean;

namespace Benchmarks;

/// <summary>
/// Loading and saving the order book at N orders, through an adapter that keeps the text in memory.
/// Load: a new book's <c>Init</c> (read, every order's scrambled state and rewards checked, nothing expired).
/// Save: one <c>UpdateOrder</c> (find the record, write the whole book). Baselines: Newtonsoft.Json reading and
/// writing the same list straight into and out of the records.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
[CategoriesColumn]
public class OrderBookBenchmarks
{
    private readonly BenchPayAdapter _adapter = new();
    private List<PayOrderData> _orders = null!;
    private string _text = "";
    private PayOrderSaveModel _book = null!;
    private PayOrderData _last = null!;

    [Params(100, 1_000, 10_000)]
    public int Orders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        OrderBooks.SetUpEngine();
        _orders = OrderBooks.Orders(Orders, halfExpired: false);
        _text = OrderBooks.Text(_orders);
        _adapter.Saved[PayOrderSaveModel.StoreKey] = _text;
        _book = new PayOrderSaveModel(_adapter);
        _book.Init(null);
        _last = _book.AllOrders()[^1];
    }

    [BenchmarkCategory("Load"), Benchmark(Baseline = true)]
    public List<PayOrderData>? LoadBaseline() => JsonConvert.DeserializeObject<List<PayOrderData>>(_text, PayJson.Settings);

    [BenchmarkCategory("Load"), Benchmark]
    public PayOrderSaveModel Load()
    {
        _adapter.Saved[PayOrderSaveModel.StoreKey] = _text;
        var book = new PayOrderSaveModel(_adapter);
        book.Init(null);
        return book;
    }

    [BenchmarkCategory("Save"), Benchmark(Baseline = true)]
    public string SaveBaseline() => JsonConvert.SerializeObject(_orders, PayJson.Settings);

    // The last record: the one the book's identity search reaches last.
    [BenchmarkCategory("Save"), Benchmark]
    public void Save() => _book.UpdateOrder(_last);
}
