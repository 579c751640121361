using System.Text;
using BenchmarkDotNet.Attributes;
using GameEngine;
using Newtonsoft.Json;
using ZorCommon.Network;
using ZorCommon.Pay;

namespace Benchmarks;

/// <summary>
/// The pipeline's own work on the main thread, without the network: <see cref="ZorCommon.Network.HttpClient.Send{T}"/> over an engine
/// that answers a canned echo at once, with every standard, account and payment interceptor, and without interceptors,
/// against the bare client's own work (write the body, decode and read the reply). Explains the pipeline figures:
/// with 64 requests in flight the main thread does this work for every request.
/// </summary>
[MemoryDiagnoser]
public class PipelineCpuBenchmarks
{
    private ZorCommon.Network.HttpClient _client = null!;

    [GlobalSetup]
    public void Setup()
    {
        MainLoop.Start();
        NetworkUtil.Init(new HttpConfig { BaseUrl = "http://127.0.0.1:9", EnableLog = false });
        ZorPayManager.Instance.Init(new PayConfig { JixAppId = "bench", EnableLog = false }, new BenchPayAdapter());
        _client = new ZorCommon.Network.HttpClient(new CannedEngine(), new HttpConfig { BaseUrl = "http://127.0.0.1:9", EnableLog = false });
        _client.AddInterceptor(new LogInterceptor());
        _client.AddInterceptor(new TimeSyncInterceptor());
        _client.AddInterceptor(new CommJsonRequestErrorInterceptor());
        _client.AddInterceptor(new ZorCommon.GameLogin.RefreshTokenInterceptor());
        _client.AddInterceptor(new UploadOrderInterceptor());
        if (Pipeline() is not { code: 0, data.@params.count: 3 }) throw new InvalidOperationException("The canned echo did not parse.");
    }

    [Benchmark(Baseline = true)]
    public Result<EchoReply>? BareWork()
    {
        Encoding.UTF8.GetBytes(JsonConvert.SerializeObject(Body(), NetworkJson.Settings));
        return JsonConvert.DeserializeObject<Result<EchoReply>>(Encoding.UTF8.GetString(CannedEngine.Echo), NetworkJson.Settings);
    }

    [Benchmark]
    public Result<EchoReply>? Pipeline() => Send(true);

    [Benchmark]
    public Result<EchoReply>? PipelineWithoutInterceptors() => Send(false);

    private Result<EchoReply>? Send(bool useInterceptor)
    {
        var request = new NormalJsonRequest { Url = "http://127.0.0.1:9/api/echo", Method = HttpMethods.Post, Params = Body() };
        var task = _client.Send<Result<EchoReply>>(request, useInterceptor);
        return task.IsCompleted ? task.Result : throw new InvalidOperationException("The canned pipeline did not finish at once.");
    }

    private static Dictionary<string, object?> Body() => new(StringComparer.Ordinal)
    {
        ["name"] = "glimmer",
        ["count"] = 3,
        ["tags"] = new List<string> { "forge", "gem" },
    };
}
