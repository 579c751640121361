/*
 * Measures how fast one thread drains actions that other threads post. Setup builds one Posters
 * per queue, all with the same action; each benchmark then zeroes the shared counter, releases its
 * own Posters and drains until the counter reaches Total. The counter is the only sign of
 * completion, so a lost action would keep a benchmark looping.
 */
using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using GameEngine;
using StoreThreadUtil = ZorSDK.InAppPurchase.ThreadUtil;

namespace Benchmarks;

/// <summary>
/// Four threads post actions that the main thread drains: a library dispatcher and the main loop's
/// own continuation queue, each against a plain <see cref="ConcurrentQueue{T}"/> drained by a loop.
/// Figures are per action.
/// </summary>
[MemoryDiagnoser]
public class DispatcherBenchmarks
{
    private const int Threads = 4;
    private const int PerThread = 10_000;
    private const int Total = Threads * PerThread;

    private static int _ran;
    /// <summary>
    /// The increment is not atomic, so the actions must run on the draining thread alone. Sharing
    /// one delegate keeps a delegate per action out of the allocation figures.
    /// </summary>
    private static readonly Action Count = static () => _ran++;

    private readonly ConcurrentQueue<Action> _plain = new();
    private Posters? _toPlain;
    private Posters? _toDispatcher;
    private Posters? _toMainLoop;

    [GlobalSetup]
    public void Setup()
    {
        MainLoop.Start();
        StoreThreadUtil.Init();
        _toPlain = new Posters(Threads, PerThread, _plain.Enqueue, Count);
        _toDispatcher = new Posters(Threads, PerThread, StoreThreadUtil.RunOnMainThread, Count);
        _toMainLoop = new Posters(Threads, PerThread, MainLoop.Post, Count);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _toPlain?.Dispose();
        _toDispatcher?.Dispose();
        _toMainLoop?.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Total)]
    public int PlainConcurrentQueue()
    {
        // Without the reset the counter would still hold 40,000 from the previous run, and the
        // loop would end at once with actions left queued.
        _ran = 0;
        _toPlain!.Release();
        // An empty queue does not mean the posters are done, so the outer loop polls again until
        // all actions have run.
        while (_ran < Total)
        {
            while (_plain.TryDequeue(out var a)) a();
        }
        return _ran;
    }

    [Benchmark(OperationsPerInvoke = Total)]
    public int ThreadUtilRunOnMainThread()
    {
        // Checked before the release, so that a failure leaves no posted actions behind.
        RequireMainThread();
        _ran = 0;
        _toDispatcher!.Release();
        while (_ran < Total) MainLoop.Tick();
        return _ran;
    }

    [Benchmark(OperationsPerInvoke = Total)]
    public int MainLoopPost()
    {
        RequireMainThread();
        _ran = 0;
        _toMainLoop!.Release();
        while (_ran < Total) MainLoop.Tick();
        return _ran;
    }

    private static void RequireMainThread()
    {
        if (!MainLoop.IsMainThread) throw new InvalidOperationException("The benchmark must run on the thread that started the main loop.");
    }
}
