/*
 * Checks the ZorPay facade when no backend is installed, and which backend CreateClient picks for
 * a platform. The client is static, so the constructor removes it before each test.
 */
using GameEngine;
using Zor.TestSupport;

namespace ZorSDK.InAppPurchase.Tests;

public sealed class ZorPayFacadeTests : EngineHarness
{
    public ZorPayFacadeTests() => ZorPay.UseClient(null);

    [Fact]
    public void Without_a_backend_InitSDK_still_starts_the_dispatcher_once_and_the_rest_does_nothing()
    {
        var answered = false;
        ZorPay.InitSDK("app", ZorPayMode.Debug, (_, _) => answered = true);
        // Initialising twice must reuse the dispatcher object, so a single "ThreadUtil" is found
        // afterwards.
        ZorPay.InitSDK("app", ZorPayMode.Release, (_, _) => answered = true);
        Assert.Single(EngineObject.FindAll("ThreadUtil"));

        ZorPay.InitIAP("uid", (_, _) => answered = true, (_, _, _) => answered = true);
        ZorPay.Purchase("p1", "x");
        ZorPay.GetIconTexture("p1", _ => answered = true);
        ZorPay.Restore((_, _, _) => answered = true);
        Assert.Null(ZorPay.GetIconAsset("p1"));
        Assert.Null(ZorPay.GetLoadAsset("p1"));
        Assert.Null(ZorPay.GetPlacementInfo("p1"));
        Assert.Null(ZorPay.GetPlacementInfos("g"));
        // Gives the running dispatcher two frames in which a queued callback would surface before
        // the flag is checked.
        Frames(2);
        Assert.False(answered);
        Assert.Equal("20240528", ZorPay.GetVersion());
    }

    [Fact]
    public void iOS_and_desktop_get_their_backends_and_an_unknown_platform_none_with_a_warning()
    {
        Assert.IsType<IOS.IOSZorPay>(ZorPay.CreateClient(RuntimePlatform.iOS));
        Assert.IsType<Standalone.StandaloneZorPay>(ZorPay.CreateClient(RuntimePlatform.Desktop));

        Capture.Clear();
        // The cast makes a platform value with no backend; the result is null plus exactly one
        // matching warning, not an exception.
        Assert.Null(ZorPay.CreateClient((RuntimePlatform)99));
        Assert.Single(Capture.Lines(EngineLogLevel.Warning), l => l.Contains("no store backend"));
    }
}
