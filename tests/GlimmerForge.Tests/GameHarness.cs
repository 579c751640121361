using GameEngine;
using GameEngine.Java;
using GlimmerForge.Ui;
using Zor.TestSupport;
using ZorCommon.Network;
using ZorSDK;
using ZorSDK.InAppPurchase;

namespace GlimmerForge.Tests;

/// <summary>
/// An engine with a game context on a chosen device (its simulated SDKs installed, the facades'
/// singletons bound afresh to them) and one screen attached, drawn into a recording painter.
/// </summary>
public abstract class GameHarness<TScreen> : EngineHarness where TScreen : GameScreen, new()
{
    protected GameHarness(DeviceMode device = DeviceMode.Android)
    {
        ZorLanSDKQuiloPluginClient.ResetForTests();
        NetworkUtil.ResetForTests();
        ZorCommon.GameLogin.AccountManager.ResetForTests();
        AppInfo.DeviceId = "test-device-" + Guid.NewGuid().ToString("N");
        RegisterSecret(AppInfo.DeviceId);
        Context = new GameContext(new GameOptions { Device = device }, Capture);
        // The store facade and the device services bind on first use, once per process: bind them to this test's device.
        ZorPay.UseClient(ZorPay.CreateClient(AppInfo.Platform));
        if (device == DeviceMode.Android) GameScripts.NativeService.Init();
        Ui = new UiContext(Painter);
        Screen = new TScreen();
        Screen.Attach(Context);
    }

    protected GameContext Context { get; }
    protected TScreen Screen { get; }
    internal FakePainter Painter { get; } = new();
    protected UiContext Ui { get; }

    /// <summary>One frame: the engine, the screen's update, its drawing and overlay; answers the texts drawn.</summary>
    protected List<string> Frame()
    {
        MainLoop.Tick();
        Screen.Update();
        Painter.Texts.Clear();
        Ui.Begin(UiInput.None, 0);
        Screen.Draw(Ui, new UiRect(0, 0, 1256, 400));
        Screen.DrawOverlay(Ui, new UiRect(0, 0, 1280, 720));
        Ui.End();
        return Painter.Texts.ToList();
    }

    /// <summary>Runs frames (the Java threads settled before each) until the condition holds.</summary>
    protected void FramesUntil(Func<bool> done) => RunUntil(() =>
    {
        JavaThread.WaitForIdle(Watchdog);
        Frame();
        return done();
    });

    /// <summary>Starts the embedded backend and logs the device in through Accounts (a CAS device login on it).</summary>
    protected void BackendUp()
    {
        Run(Context.Backend.Start());
        Assert.Equal(LinkState.Ready, Context.Backend.State);
        Context.Account.Login();
        FramesUntil(() => Context.Account.State != Account.AccountState.LoggingIn);
        Assert.True(Context.Account.LoggedIn, Context.Account.Detail);
    }

    public override void Dispose()
    {
        Screen.Detach();
        MainLoop.RunUntil(Context.Backend.Stop(), Watchdog);
        ZorCommon.Pay.ZorPayManager.ResetForTests();
        ZorCommon.GameLogin.AccountManager.ResetForTests();
        PromoAd.ResetForTests();
        ZorPay.UseClient(null);
        ZorLanSDKQuiloPluginClient.ResetForTests();
        NetworkUtil.ResetForTests();
        base.Dispose();
    }
}
