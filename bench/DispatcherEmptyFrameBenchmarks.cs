using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using GameEngine;
using GameScripts;
using AdsThreadUtil = ThreadUtil;
using StoreThreadUtil = ZorSDK.InAppPurchase.ThreadUtil;

namespace Benchmarks;

/// <summary>
/// One frame with every library dispatcher started and nothing queued, against polling as many
/// empty <see cref="ConcurrentQueue{T}"/>s. The frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class DispatcherEmptyFrameBenchmarks
{
    // The main loop's continuation queue and the three dispatchers.
    private readonly ConcurrentQueue<Action>[] _plain = Enumerable.Range(0, 4).Select(_ => new ConcurrentQueue<Action>()).ToArray();

    [GlobalSetup]
    public void Setup()
    {
        MainLoop.Start();
        AdsThreadUtil.Init();
        StoreThreadUtil.Init();
        NativeServiceThreadUtil.Init();
    }

    [Benchmark(Baseline = true)]
    public int PlainEmptyQueues()
    {
        var ran = 0;
        foreach (var q in _plain)
        {
            while (q.TryDequeue(out var a)) { a(); ran++; }
        }
        return ran;
    }

    [Benchmark]
    public long EmptyFrame()
    {
        MainLoop.Tick();
        return MainLoop.FrameCount;
    }
}
