using System.Globalization;
using GameEngine;
using GlimmerForge.Ui;

namespace GlimmerForge.Screens;

/// <summary>
/// The engine's facts (frame, real time, clocks, platform) and the state of the connection to
/// the backend.
/// </summary>
public sealed class BackendScreen : GameScreen
{
    private const string None = "\u2014";

    public override string Title => "Backend";

    public override void Draw(UiContext ui, UiRect area)
    {
        var cols = area.Columns(2, UiTheme.Padding);
        DrawEngine(ui, cols[0]);
        DrawBackend(ui, cols[1]);
    }

    private void DrawEngine(UiContext ui, UiRect rect)
    {
        var rows = new UiStack(ui.Panel(rect, "Engine"));
        var utc = EngineClock.UtcNow;
        var local = EngineClock.LocalNow;
        ui.Field(rows.Next(UiTheme.RowHeight), "frame", MainLoop.FrameCount.ToString(CultureInfo.InvariantCulture));
        ui.Field(rows.Next(UiTheme.RowHeight), "real time", EngineClock.RealtimeSinceStartup.ToString("0.00", CultureInfo.InvariantCulture) + " s");
        ui.Field(rows.Next(UiTheme.RowHeight), "UTC clock", utc.ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture));
        ui.Field(rows.Next(UiTheme.RowHeight), "local time", local.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture));
        ui.Field(rows.Next(UiTheme.RowHeight), "platform", AppInfo.Platform.ToString());
        ui.Field(rows.Next(UiTheme.RowHeight), "device", GameContext.Describe(Context.Device));
        ui.Field(rows.Next(UiTheme.RowHeight), "version", $"{AppInfo.VersionName} ({AppInfo.VersionCode})");
    }

    private void DrawBackend(UiContext ui, UiRect rect)
    {
        var rows = new UiStack(ui.Panel(rect, "Backend"));
        ui.Label(rows.Next(UiTheme.RowHeight), "backend: not connected", UiTheme.Warning, UiTheme.TitleSize - 2);
        ui.Label(rows.Next(UiTheme.RowHeight), "This build has no backend client yet.", UiTheme.Muted);
        rows.Space(6);
        var address = Context.Options.BackendUrl?.ToString() ?? "embedded sample backend (not started)";
        ui.Field(rows.Next(UiTheme.RowHeight), "address", address);
        ui.Field(rows.Next(UiTheme.RowHeight), "reply code", None);
        ui.Field(rows.Next(UiTheme.RowHeight), "server time", None);
        ui.Field(rows.Next(UiTheme.RowHeight), "round trip", None);
        rows.Space(6);
        var (button, _) = rows.Next(UiTheme.RowHeight + 4).SplitLeft(160);
        ui.Button(button, "Send now", enabled: false);
    }
}
