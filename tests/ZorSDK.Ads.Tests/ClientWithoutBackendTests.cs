using GameEngine;
using Zor.TestSupport;
using ZorSDK;

namespace ZorSDK.Ads.Tests;

/// <summary>
/// A client without a backend (the public constructor, or a platform without the plug-in) does nothing and never
/// raises; the two init forms without an answer still count as done, and the callback init answers, failed, so its
/// caller is not left waiting.
/// </summary>
public class ClientWithoutBackendTests : EngineHarness
{
    public ClientWithoutBackendTests() => ZorLanSDKQuiloPluginClient.ResetForTests();

    public override void Dispose()
    {
        ZorLanSDKQuiloPluginClient.ResetForTests();
        base.Dispose();
    }

    [Theory]
    [InlineData("constructor")]
    [InlineData("Desktop")]
    public void Every_operation_is_inert(string made)
    {
        DeviceSim.Android.ZorlaniSDKQuiloPlugin.Install(); // present, yet no platform but Android binds it
        var client = made == "constructor" ? new ZorLanSDKQuiloPluginClient() : Bound(Enum.Parse<RuntimePlatform>(made));
        var called = 0;
        client.SetIDFADelay(3);
        client.SetGDPRGeo(true);
        client.SetTestMode();
        client.SetDebug(true);
        client.ShowDebugView();
        client.SetMuted(true);
        client.Init("t", "k");
        client.Init();
        (int Code, string Message, int Thread)? failure = null;
        client.Init(() => called++, (code, message) => failure = (code, message, Environment.CurrentManagedThreadId));
        client.Init(() => called++, null); // nothing to answer to
        client.RegisterAdRevenueListener(_ => called++);
        client.SetEnablePrivacy(true);
        client.SetGDPRTest(true);
        client.ShowConsentFlow(() => called++, (_, _) => called++);
        client.WaitAdCacheForSuccess("p", _ => called++);
        client.RemoveWaitAdCacheListener("p");
        Frames(2);

        Assert.False(client.IsGDPRGeo());
        Assert.True(client.inited); // set by the first two forms, never cleared
        Assert.Equal(0, called);
        Assert.Equal((UlveStatus.STATUS_INIT_FAILED, MainLoop.MainThreadId), (failure?.Code, failure?.Thread));
        Assert.Contains("no ad plug-in backend", failure?.Message);
        Assert.Equal("20240509", client.GetVersion());
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
        Assert.Empty(GameEngine.Java.JavaRuntime.Calls);
    }

    [Theory]
    [InlineData("constructor", "token", true)]
    [InlineData("constructor", "asset", true)]
    [InlineData("constructor", "callback", false)]
    [InlineData("Desktop", "token", true)]
    [InlineData("Desktop", "asset", true)]
    [InlineData("Desktop", "callback", false)]
    public void The_two_forms_without_an_answer_set_inited_when_they_return(string made, string form, bool inited)
    {
        var client = made == "constructor" ? new ZorLanSDKQuiloPluginClient() : Bound(Enum.Parse<RuntimePlatform>(made));
        switch (form)
        {
            case "token": client.Init("t", "k"); break;
            case "asset": client.Init(); break;
            default: client.Init(() => { }, (_, _) => { }); break;
        }
        Assert.Equal(inited, client.inited);
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
    }

    private static ZorLanSDKQuiloPluginClient Bound(RuntimePlatform platform)
    {
        AppInfo.Platform = platform;
        return ZorLanSDKQuiloPluginClient.GetZorLanSDKQuiloPluginClient();
    }
}
