using BenchmarkDotNet.Attributes;
using GameEngine;
using GameScripts;
using ZorCommon.Network;
using ZorCommon.Pay;
using ZorSDK;
using AdsThreadUtil = ThreadUtil;
using StoreThreadUtil = ZorSDK.InAppPurchase.ThreadUtil;

namespace Benchmarks;

/// <summary>
/// A headless game frame with every service running on the desktop backends: the backend client, Payments with a
/// 1,000-order book and the order checker component, the store and ad dispatchers, the device dispatcher, the ad
/// client with its video, banner and native facades made and idle. Baseline: the engine's frame with no service.
/// "Busy" posts one action to each dispatcher and to the main loop before the frame, as callbacks arriving every frame.
/// The figure to read is the frame's share of the 16.7 ms budget at 60 frames per second.
/// </summary>
[MemoryDiagnoser]
public class ServiceFrameBenchmarks
{
    private static readonly Action Nothing = () => { };
    private bool _servicesUp;

    [GlobalSetup(Target = nameof(EmptyEngineFrame))]
    public void SetupEmpty() => MainLoop.Start();

    [GlobalSetup(Targets = [nameof(ServicesIdle), nameof(ServicesBusy)])]
    public void SetupServices()
    {
        MainLoop.Start();
        NetworkUtil.Init(new HttpConfig { BaseUrl = "http://127.0.0.1:9", EnableLog = false });
        NetworkUtil.SetOpenId("bench-player");
        var adapter = new BenchPayAdapter();
        adapter.Saved[PayOrderSaveModel.StoreKey] = OrderBooks.Text(OrderBooks.Orders(1_000, halfExpired: false));
        ZorPayManager.Instance.Init(new PayConfig { JixAppId = "bench", EnableLog = false }, adapter);
        StoreThreadUtil.Init();
        NativeServiceThreadUtil.Init();
        var ads = ZorLanSDKQuiloPluginClient.GetZorLanSDKQuiloPluginClient();
        ads.Init("bench-token", "bench-key");
        _ = new ZorInterstitialAd();
        _ = new ZorRewardVideoAd();
        _ = new ZorRewardedInterstitialAd();
        _ = new ZorBannerView("banner-1", AdSize.BANNER, 0, 0);
        _ = new ZorNativeAd("native-1", 1, 0, 0, 320);
        var checker = EngineObject.Create("PayOrderChecker");
        checker.KeepAcrossScenes();
        checker.AddComponent<BenchOrderChecker>();
        for (var i = 0; i < 10; i++) MainLoop.Tick();
        _servicesUp = true;
    }

    [Benchmark(Baseline = true)]
    public long EmptyEngineFrame()
    {
        MainLoop.Tick();
        return MainLoop.FrameCount;
    }

    [Benchmark]
    public long ServicesIdle()
    {
        if (!_servicesUp) throw new InvalidOperationException("Services not set up.");
        MainLoop.Tick();
        return MainLoop.FrameCount;
    }

    [Benchmark]
    public long ServicesBusy()
    {
        AdsThreadUtil.RunOnMainThread(Nothing);
        StoreThreadUtil.RunOnMainThread(Nothing);
        NativeServiceThreadUtil.RunOnMainThread(Nothing);
        MainLoop.Post(Nothing);
        MainLoop.Tick();
        return MainLoop.FrameCount;
    }
}
