/*
 * Times batches of concurrent echo requests to a separate backend process with a chosen set of
 * interceptors. Setup builds one client for the current Hooks value and stores it under that name;
 * Send64 looks it up, starts the batch and runs the main loop until all requests have ended.
 */
using BenchmarkDotNet.Attributes;
using GameEngine;
using ZorCommon.GameLogin;
using ZorCommon.Network;
using ZorCommon.Pay;

namespace Benchmarks;

/// <summary>
/// Which interceptor costs what with 64 requests in flight: the same echo through a client over the installed
/// transport engine with one interceptor at a time, against that client with none.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 10, iterationCount: 10)]
public class PipelineInterceptorBenchmarks
{
    private const int InFlight = 64;
    private BackendProcess? _backend;
    private readonly Dictionary<string, ZorCommon.Network.HttpClient> _clients = new();

    /// <summary>
    /// Setup compares these names literally, and one it does not test for gives a client without
    /// interceptors, just as "none" does.
    /// </summary>
    [Params("none", "log", "timesync", "errorreport", "refresh", "upload", "all")]
    public string Hooks { get; set; } = "none";

    [GlobalSetup]
    public void Setup()
    {
        MainLoop.Start();
        _backend = new BackendProcess();
        NetworkUtil.Init(new HttpConfig { BaseUrl = _backend.BaseUrl, EnableLog = false });
        // Done for every Hooks value, needed or not, so that runs differ only in the client's
        // interceptors.
        ZorPayManager.Instance.Init(new PayConfig { JixAppId = "bench", EnableLog = false }, new BenchPayAdapter());
        var client = new ZorCommon.Network.HttpClient(new BriskletEngine(), new HttpConfig { BaseUrl = _backend.BaseUrl, EnableLog = false });
        if (Hooks is "log" or "all") client.AddInterceptor(new LogInterceptor());
        if (Hooks is "timesync" or "all") client.AddInterceptor(new TimeSyncInterceptor());
        if (Hooks is "errorreport" or "all") client.AddInterceptor(new CommJsonRequestErrorInterceptor());
        if (Hooks is "refresh" or "all") client.AddInterceptor(new RefreshTokenInterceptor());
        if (Hooks is "upload" or "all") client.AddInterceptor(new UploadOrderInterceptor());
        _clients[Hooks] = client;
        // An untimed first batch, so that connecting and first-call compilation fall largely
        // outside the measurement.
        Send64();
    }

    [GlobalCleanup]
    public void Cleanup() => _backend?.Dispose();

    [Benchmark(OperationsPerInvoke = InFlight)]
    public void Send64()
    {
        var client = _clients[Hooks];
        var tasks = new Task[InFlight];
        // All requests are started before the main loop is run below, which is what puts them in
        // flight together.
        for (var i = 0; i < InFlight; i++)
        {
            var request = new NormalJsonRequest { Url = _backend!.BaseUrl + "/api/echo", Method = HttpMethods.Post };
            request.Params["name"] = "glimmer";
            request.Params["count"] = 3;
            tasks[i] = client.Send<Result<EchoReply>>(request);
        }
        MainLoop.RunUntil(Task.WhenAll(tasks), TimeSpan.FromSeconds(30));
    }
}
