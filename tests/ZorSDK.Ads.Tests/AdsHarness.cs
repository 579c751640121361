using DeviceSim.Android;
using GameEngine;
using GameEngine.Java;
using Zor.TestSupport;
using ZorSDK.Android;

namespace ZorSDK.Ads.Tests;

/// <summary>An engine on a simulated Android device with the ad plug-in installed and the ad singletons forgotten.</summary>
public abstract class AdsHarness : EngineHarness
{
    protected AdsHarness(bool install = true)
    {
        ZorLanSDKQuiloPluginClient.ResetForTests();
        AppInfo.Platform = RuntimePlatform.Android;
        if (install) Sim = ZorlaniSDKQuiloPlugin.Install();
    }

    /// <summary>The simulated plug-in (none when the test runs without it).</summary>
    protected ZorlaniSDKQuiloPlugin Sim { get; set; } = null!;

    /// <summary>Waits until the plug-in's thread has run everything posted to it.</summary>
    protected static void JavaIdle() => JavaThread.WaitForIdle(Watchdog);

    /// <summary>The calls made on the Java plug-in object, as signatures, oldest first.</summary>
    protected static string[] PluginCalls() => JavaRuntime.Calls
        .Where(c => c.Kind == JavaCallKind.Instance && c.ClassName == ZorlaniSDKQuiloPlugin.ClassName)
        .Select(c => c.Signature).ToArray();

    /// <summary>A Java reference to an object of a simulated class, as a Java method would hand it back.</summary>
    protected static JavaObject Java(object simObject)
    {
        JavaRuntime.Define("test.Hand", b => b.StaticMethod("over", JavaTypes.Object, [], _ => simObject));
        using var hand = new JavaClass("test.Hand");
        var obj = hand.CallStatic<JavaObject>("over")!;
        JavaRuntime.ClearCalls();
        return obj;
    }

    public override void Dispose()
    {
        ZorLanSDKQuiloPluginClient.ResetForTests();
        base.Dispose();
    }
}
