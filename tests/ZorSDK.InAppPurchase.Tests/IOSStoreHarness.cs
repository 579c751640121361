using DeviceSim.iOS;
using GameEngine;
using ZorSDK.InAppPurchase.IOS;
using Zor.TestSupport;

namespace ZorSDK.InAppPurchase.Tests;

/// <summary>An iOS device with the simulated store plug-in, the backend made by <see cref="ZorPay"/>.</summary>
public abstract class IOSStoreHarness : EngineHarness
{
    protected IOSStoreHarness()
    {
        IOSZorPay.ResetCallbacks();
        Plugin = StorePluginSim.Install();
        AppInfo.Platform = RuntimePlatform.iOS;
        Backend = (IOSZorPay)ZorPay.CreateClient(RuntimePlatform.iOS)!;
        ZorPay.UseClient(Backend);
    }

    protected StorePluginSim Plugin { get; }

    protected IOSZorPay Backend { get; }

    protected int PluginThreadId => Plugin.Thread.ManagedThreadId;

    /// <summary>Waits for the plug-in's call on its thread (pumping frames), then runs a frame to drain the dispatcher.</summary>
    protected void Deliver(Task raise)
    {
        Run(raise);
        Frames(1);
    }

    /// <summary>The entries of the tagged store lines, tag removed.</summary>
    protected IReadOnlyList<LogEntry> StoreLines() =>
        Capture.Entries.Where(e => e.Text.StartsWith("[ZorPay_Quilo] ", StringComparison.Ordinal))
            .Select(e => e with { Text = e.Text["[ZorPay_Quilo] ".Length..] }).ToList();

    public override void Dispose()
    {
        ZorPay.UseClient(null);
        IOSZorPay.ResetCallbacks();
        Plugin.Dispose();
        base.Dispose();
    }
}
