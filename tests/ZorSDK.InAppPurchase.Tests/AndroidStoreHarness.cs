using DeviceSim.Android;
using GameEngine;
using GameEngine.Java;
using Zor.TestSupport;

namespace ZorSDK.InAppPurchase.Tests;

/// <summary>An Android device with the simulated store bridge, driven through <see cref="ZorPay"/>.</summary>
public abstract class AndroidStoreHarness : EngineHarness
{
    protected const string Bridge = PaySDKBridgeSim.ClassName;

    protected AndroidStoreHarness()
    {
        Sim = PaySDKBridgeSim.Install();
        AppInfo.Platform = RuntimePlatform.Android;
        ZorPay.UseClient(ZorPay.CreateClient(RuntimePlatform.Android));
    }

    protected PaySDKBridgeSim Sim { get; }

    protected static int BridgeThreadId => JavaThread.Get(PaySDKBridgeSim.ThreadName).ManagedThreadId;

    /// <summary>Lets the bridge's thread finish its callbacks, then runs one frame to drain the dispatcher.</summary>
    protected void Settle()
    {
        PaySDKBridgeSim.WaitForIdle(Watchdog);
        Frames(1);
    }

    /// <summary>The call log's entries of one method, as "Kind Class.method(types) : result".</summary>
    protected static IReadOnlyList<JavaCall> CallsOf(string method) =>
        JavaRuntime.Calls.Where(c => c.Method == method).ToList();

    protected static string Signature(JavaCall c) => $"{c.Kind} {c.ClassName}.{c.Signature} : {c.ReturnType}";

    protected void StartSdk(ZorPayMode mode = ZorPayMode.Debug)
    {
        ZorPay.InitSDK("app-1", mode, null);
        Settle();
        JavaRuntime.ClearCalls();
    }

    public override void Dispose()
    {
        ZorPay.UseClient(null);
        base.Dispose();
    }
}
