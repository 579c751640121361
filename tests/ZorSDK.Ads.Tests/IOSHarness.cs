using System.Collections.Concurrent;
using DeviceSim.iOS;
using GameEngine;
using Zor.TestSupport;

namespace ZorSDK.Ads.Tests;

/// <summary>An engine on a simulated iOS device with the iOS ad plug-in installed and the ad singletons forgotten.</summary>
public abstract class IOSHarness : EngineHarness
{
    protected IOSHarness(bool install = true)
    {
        ZorLanSDKQuiloPluginClient.ResetForTests();
        AppInfo.Platform = RuntimePlatform.iOS;
        if (install) Sim = AdPluginSim.Install();
    }

    /// <summary>The simulated plug-in (none when the test runs without it).</summary>
    protected AdPluginSim Sim { get; } = null!;

    protected int PluginThread => Sim.Thread.ManagedThreadId;

    /// <summary>What the game's handlers saw, with the thread each ran on.</summary>
    protected ConcurrentQueue<(string Event, int Thread)> Seen { get; } = new();

    protected void Saw(string what) => Seen.Enqueue((what, Environment.CurrentManagedThreadId));

    protected string[] SeenEvents() => Seen.Select(s => s.Event).ToArray();

    /// <summary>Lines the engine log received at a level, in order.</summary>
    protected string[] Lines(EngineLogLevel level) => Capture.Lines(level).ToArray();

    public override void Dispose()
    {
        Sim?.Dispose();
        ZorLanSDKQuiloPluginClient.ResetForTests();
        base.Dispose();
    }
}
