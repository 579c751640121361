using GameEngine;
using GameEngine.Java;
using GlimmerForge.Screens;
using GlimmerForge.Ui;
using Zor.TestSupport;

namespace GlimmerForge.Tests;

/// <summary>On a plain desktop the device's services have no backend: each screen says so, calls nothing and logs no error.</summary>
public sealed class DesktopScreensTests : EngineHarness
{
    [Theory]
    [InlineData("Ads", "Ads: not available on this device.")]
    [InlineData("Store", "Store: not available on this device.")]
    [InlineData("Device", "Device services: not available on this device.")]
    public void A_service_without_a_backend_shows_not_available(string title, string message)
    {
        var context = new GameContext(new GameOptions { Device = DeviceMode.Desktop }, Capture);
        Assert.Equal(RuntimePlatform.Desktop, AppInfo.Platform);
        Assert.Null(context.Sims.Ads);
        var screen = ScreenCatalog.Create().Single(s => s.Title == title);
        screen.Attach(context);
        var painter = new FakePainter();
        var ui = new UiContext(painter);
        for (var i = 0; i < 3; i++)
        {
            MainLoop.Tick();
            screen.Update();
            ui.Begin(UiInput.None, 0);
            screen.Draw(ui, new UiRect(0, 0, 1256, 400));
            screen.DrawOverlay(ui, new UiRect(0, 0, 1280, 720));
            ui.End();
        }
        screen.Detach();

        Assert.Contains(message, painter.Texts);
        Assert.False(screen.IsModal);
        Assert.Empty(JavaRuntime.Calls);
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
    }
}
