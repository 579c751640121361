using BenchmarkDotNet.Attributes;
using GameEngine;

namespace Benchmarks;

/// <summary>
/// One frame of the main loop over N objects, each with one component whose update does nothing,
/// against a plain loop of N virtual calls. Every service's per-frame work sits on this frame.
/// </summary>
[MemoryDiagnoser]
public class MainLoopFrameBenchmarks
{
    private Updatable[] _plain = [];

    [Params(10, 100, 1000)]
    public int N { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        MainLoop.Start();
        for (var i = 0; i < N; i++) EngineObject.Create($"bench-{i}").AddComponent<EmptyComponent>();
        _plain = Enumerable.Range(0, N).Select(_ => new Updatable()).ToArray();
    }

    [Benchmark(Baseline = true)]
    public int PlainVirtualCalls()
    {
        foreach (var u in _plain) u.Update();
        return _plain.Length;
    }

    [Benchmark]
    public long Frame()
    {
        MainLoop.Tick();
        return MainLoop.FrameCount;
    }
}
