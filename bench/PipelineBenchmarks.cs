using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using GameEngine;
using Newtonsoft.Json;
using ZorCommon.GameLogin;
using ZorCommon.Network;
using ZorCommon.Pay;

namespace Benchmarks;

/// <summary>
/// One plain JSON request to the sample backend's echo (a separate process on loopback) through
/// <see cref="NetworkUtil.JsonRequest{T}"/> with every standard, account and payment interceptor and logging off,
/// against the same request sent with a bare <see cref="System.Net.Http.HttpClient"/> and Newtonsoft.Json.
/// Both sides run on the main loop (their awaits resume there), over a pooled keep-alive connection.
/// "Latency" awaits one request; "Throughput" keeps 64 in flight (times per request). Its own job: the library's
/// paths take longer to reach their final code than the bare client's, so three warm-ups are not enough.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 10, iterationCount: 10)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PipelineBenchmarks
{
    private const int InFlight = 64;
    private static readonly TimeSpan Watchdog = TimeSpan.FromSeconds(30);

    private BackendProcess? _backend;
    private System.Net.Http.HttpClient? _bare;
    private string _url = "";

    [GlobalSetup]
    public void Setup()
    {
        MainLoop.Start();
        _backend = new BackendProcess();
        _url = _backend.BaseUrl + "/api/echo";
        _bare = new System.Net.Http.HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        }) { Timeout = TimeSpan.FromSeconds(10) };

        NetworkUtil.Init(new HttpConfig { BaseUrl = _backend.BaseUrl, EnableLog = false });
        var settings = ProtocolSettings.Current;
        NetworkUtil.SetClientKey(settings.DemoClientKey);
        NetworkUtil.SetClientSecret(settings.DemoClientSecret);
        NetworkUtil.SetOpenId("bench-player");
        NetworkUtil.SetAccessToken("bench-token");
        NetworkUtil.SetAppVerCode("1");
        NetworkUtil.SetLanguage("en");
        // The account side registers its token refresh (no credentials held: plain JSON replies carry no code it reads).
        AccountManager.Init(new LoginConfig(new BenchGameLogin(), _backend.BaseUrl, _backend.BaseUrl, settings.CasClientId!, settings.CasClientSecret!));
        // The payment side registers its order upload; its book is empty (the desktop store never answers its
        // start, which the upload does not wait for).
        ZorPayManager.Instance.Init(new PayConfig { JixAppId = "bench", EnableLog = false }, new BenchPayAdapter());

        // Warm both connections pools and check that both sides get the echo.
        Check(MainLoop.RunUntil(Library(), Watchdog));
        Check(MainLoop.RunUntil(Bare(), Watchdog));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bare?.Dispose();
        _backend?.Dispose();
    }

    [BenchmarkCategory("Latency"), Benchmark(Baseline = true)]
    public Result? BareClient() => MainLoop.RunUntil(Bare(), Watchdog);

    [BenchmarkCategory("Latency"), Benchmark]
    public Result? JsonRequest() => MainLoop.RunUntil(Library(), Watchdog);

    [BenchmarkCategory("Latency"), Benchmark]
    public Result? JsonRequestWithoutInterceptors() => MainLoop.RunUntil(Library(useInterceptor: false), Watchdog);

    [BenchmarkCategory("Throughput"), Benchmark(Baseline = true, OperationsPerInvoke = InFlight)]
    public void BareClient64() => RunAll(Bare);

    [BenchmarkCategory("Throughput"), Benchmark(OperationsPerInvoke = InFlight)]
    public void JsonRequest64() => RunAll(() => Library());

    [BenchmarkCategory("Throughput"), Benchmark(OperationsPerInvoke = InFlight)]
    public void JsonRequestWithoutInterceptors64() => RunAll(() => Library(useInterceptor: false));

    private static void RunAll(Func<Task<Result<EchoReply>?>> send)
    {
        var tasks = new Task[InFlight];
        for (var i = 0; i < InFlight; i++) tasks[i] = send();
        MainLoop.RunUntil(Task.WhenAll(tasks), Watchdog);
    }

    private static Dictionary<string, object?> Body() => new(StringComparer.Ordinal)
    {
        ["name"] = "glimmer",
        ["count"] = 3,
        ["tags"] = new List<string> { "forge", "gem" },
    };

    private Task<Result<EchoReply>?> Library(bool useInterceptor = true) =>
        NetworkUtil.JsonRequest<Result<EchoReply>>("/api/echo", Body(), useInterceptor: useInterceptor);

    private async Task<Result<EchoReply>?> Bare()
    {
        var json = JsonConvert.SerializeObject(Body(), NetworkJson.Settings);
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(json));
        content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        using var response = await _bare!.PostAsync(_url, content);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        return JsonConvert.DeserializeObject<Result<EchoReply>>(Encoding.UTF8.GetString(bytes), NetworkJson.Settings);
    }

    private static void Check(Result<EchoReply>? reply)
    {
        if (reply is not { code: 0, data.@params.count: 3 })
            throw new InvalidOperationException("The echo did not come back: " + reply);
    }
}
