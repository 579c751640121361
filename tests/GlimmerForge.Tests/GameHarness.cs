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
    private readonly DeviceMode _device;
    private BackendLink? _firstBackend;

    protected GameHarness(DeviceMode device = DeviceMode.Android)
    {
        _device = device;
        ZorLanSDKQuiloPluginClient.ResetForTests();
        NetworkUtil.ResetForTests();
        ZorCommon.GameLogin.AccountManager.ResetForTests();
        AppInfo.DeviceId = "test-device-" + Guid.NewGuid().ToString("N");
        RegisterSecret(AppInfo.DeviceId);
        Ui = new UiContext(Painter);
        (Context, Screen) = StartGame(new GameOptions { Device = device });
    }

    protected GameContext Context { get; private set; }
    protected TScreen Screen { get; private set; }
    internal FakePainter Painter { get; } = new();
    protected UiContext Ui { get; }

    private (GameContext, TScreen) StartGame(GameOptions options)
    {
        var context = new GameContext(options, Capture);
        // The store facade and the device services bind on first use, once per process: bind them to this test's device.
        ZorPay.UseClient(ZorPay.CreateClient(AppInfo.Platform));
        if (options.Device == DeviceMode.Android) GameScripts.NativeService.Init();
        var screen = new TScreen();
        screen.Attach(context);
        return (context, screen);
    }

    /// <summary>Plays the test against the backend at <paramref name="url"/> in place of the embedded one: a new context and screen. Call it first.</summary>
    protected void UseBackend(Uri url)
    {
        Screen.Detach();
        JavaRuntime.Reset();
        (Context, Screen) = StartGame(new GameOptions { Device = _device, BackendUrl = url });
    }

    /// <summary>
    /// The game stops at once, as a crash ends it (nothing more is written), and starts again on the same data
    /// folder and device against the same backend (the first run's embedded one keeps running): a new context
    /// and screen, the store opened anew from its file. Work the first run left waiting on the main loop is not
    /// stopped; let it settle first. Call it once, after <see cref="BackendUp"/>.
    /// </summary>
    protected void Restart()
    {
        var url = new Uri(Context.Backend.BaseUrl!);
        _firstBackend = Context.Backend;
        Screen.Detach();
        JavaRuntime.Reset();
        // The first run's order checker goes with it. The main loop stays: the embedded backend started on it.
        foreach (var checker in EngineObject.FindAll("GlimmerForge.OrderChecker")) checker.Destroy();
        ZorCommon.Pay.ZorPayManager.ResetForTests();
        ZorCommon.GameLogin.AccountManager.ResetForTests();
        ZorPay.UseClient(null);
        ZorLanSDKQuiloPluginClient.ResetForTests();
        NetworkUtil.ResetForTests();
        KeyValueStore.Shared = null;
        (Context, Screen) = StartGame(new GameOptions { Device = _device, BackendUrl = url });
    }

    /// <summary>
    /// One frame: the engine, the screen's update, its drawing and overlay; answers the texts drawn (only those in view
    /// when a window size is given: the screen drawn in that window's body, clipped to it).
    /// </summary>
    protected List<string> Frame(UiRect? window = null)
    {
        MainLoop.Tick();
        Screen.Update();
        Painter.Texts.Clear();
        Ui.Begin(UiInput.None, 0);
        if (window is { } w) Ui.PushClip(FrameLayout.For(w).Body);
        Screen.Draw(Ui, window is { } small ? FrameLayout.For(small).Body : new UiRect(0, 0, 1256, 400));
        if (window != null) Ui.PopClip();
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
        if (_firstBackend != null) MainLoop.RunUntil(_firstBackend.Stop(), Watchdog);
        ZorCommon.Pay.ZorPayManager.ResetForTests();
        ZorCommon.GameLogin.AccountManager.ResetForTests();
        PromoAd.ResetForTests();
        ZorPay.UseClient(null);
        ZorLanSDKQuiloPluginClient.ResetForTests();
        NetworkUtil.ResetForTests();
        base.Dispose();
    }
}
