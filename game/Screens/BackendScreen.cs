using System.Diagnostics;
using System.Globalization;
using GameEngine;
using GlimmerForge.Ui;
using ZorCommon.Network;

namespace GlimmerForge.Screens;

/// <summary>
/// The engine's facts (frame, real time, clocks, platform) and the backend at work: every few
/// seconds (or on "Send now") a JSON request through the backend client, with the reply's code,
/// the server's time and the round trip.
/// </summary>
public sealed class BackendScreen : GameScreen
{
    /// <summary>Seconds between two requests.</summary>
    public const float Interval = 3f;

    /// <summary>The endpoint asked: it answers the reply envelope with the server's time.</summary>
    public const string TimePath = "/api/time";

    private const string None = "\u2014";

    private Task? _inFlight;
    private bool _sendNow;
    private float _nextAt;
    private int _sent;
    private int _answered;
    private Result? _reply;
    private double _roundTripMs;
    private float _repliedAt;
    private bool _synced;
    private bool? _answering;

    public override string Title => "Backend";

    public override void Update()
    {
        if (Context.Backend.State != LinkState.Ready || _inFlight != null) return;
        if (!_sendNow && EngineClock.RealtimeSinceStartup < _nextAt) return;
        _sendNow = false;
        _inFlight = Ping();
    }

    private async Task Ping()
    {
        _sent++;
        var watch = Stopwatch.StartNew();
        try
        {
            var reply = await NetworkUtil.JsonRequest<Result>(TimePath, method: HttpMethods.Get);
            _roundTripMs = watch.Elapsed.TotalMilliseconds;
            _reply = reply;
            _repliedAt = EngineClock.RealtimeSinceStartup;
            var answered = reply is { timestamp: > 0 };
            if (answered)
            {
                _answered++;
                _synced = true;
            }
            if (answered != _answering)
            {
                // The log says when the backend starts or stops answering, not every reply.
                if (answered) EngineLog.Info($"The backend answers: code {reply!.code}, round trip {_roundTripMs.ToString("0.0", CultureInfo.InvariantCulture)} ms.");
                else EngineLog.Warning($"The backend at {Context.Backend.BaseUrl} does not answer.");
            }
            _answering = answered;
        }
        catch (Exception e)
        {
            EngineLog.Error($"The backend request failed: {e}");
        }
        finally
        {
            _nextAt = EngineClock.RealtimeSinceStartup + Interval;
            _inFlight = null;
        }
    }

    // The server-corrected clock, and how far the device's clock is from it.
    private static string ServerClock()
    {
        var server = DateTimeOffset.FromUnixTimeMilliseconds(TimeSync.GetFixTimestamp());
        var offset = (EngineClock.UtcNow - server).TotalSeconds;
        return server.ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture)
            + $" (device {offset.ToString("+0.00;-0.00;0.00", CultureInfo.InvariantCulture)} s)";
    }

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
        var link = Context.Backend;
        var rows = new UiStack(ui.Panel(rect, "Backend"));
        var status = rows.Next(UiTheme.RowHeight);
        switch (link.State)
        {
            case LinkState.Starting:
                ui.Busy(status, "starting the embedded sample backend");
                break;
            case LinkState.Failed:
                ui.Label(status, "backend: not connected", UiTheme.Bad, UiTheme.TitleSize - 2);
                ui.Label(rows.Next(UiTheme.RowHeight), link.Failure ?? "", UiTheme.Muted);
                break;
            default:
                if (_inFlight != null) ui.Busy(status, "request under way");
                else if (_reply is { timestamp: > 0 }) ui.Label(status, "backend: connected", UiTheme.Good, UiTheme.TitleSize - 2);
                else if (_reply != null) ui.Label(status, "backend: no reply", UiTheme.Bad, UiTheme.TitleSize - 2);
                else ui.Label(status, "backend: connecting", UiTheme.Muted, UiTheme.TitleSize - 2);
                break;
        }

        var address = link.BaseUrl ?? "embedded sample backend";
        ui.Field(rows.Next(UiTheme.RowHeight), "address", link.Embedded && link.BaseUrl != null ? $"{address} (embedded)" : address);
        ui.Field(rows.Next(UiTheme.RowHeight), "request", $"GET {TimePath} every {Interval:0} s");
        if (_reply == null)
        {
            ui.Field(rows.Next(UiTheme.RowHeight), "reply code", None);
            ui.Field(rows.Next(UiTheme.RowHeight), "server time", None);
            ui.Field(rows.Next(UiTheme.RowHeight), "round trip", None);
        }
        else
        {
            var answered = _reply.timestamp > 0;
            var code = _reply.code.ToString(CultureInfo.InvariantCulture) + (string.IsNullOrEmpty(_reply.msg) ? "" : $" ({_reply.msg})");
            ui.Field(rows.Next(UiTheme.RowHeight), "reply code", answered ? code : $"{code}: no reply", _reply.Success ? UiTheme.Good : UiTheme.Bad);
            ui.Field(rows.Next(UiTheme.RowHeight), "server time", answered
                ? DateTimeOffset.FromUnixTimeMilliseconds(_reply.timestamp).ToString("yyyy-MM-dd HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)
                : None);
            var age = EngineClock.RealtimeSinceStartup - _repliedAt;
            ui.Field(rows.Next(UiTheme.RowHeight), "round trip",
                $"{_roundTripMs.ToString("0.0", CultureInfo.InvariantCulture)} ms, {age.ToString("0.0", CultureInfo.InvariantCulture)} s ago");
        }
        ui.Field(rows.Next(UiTheme.RowHeight), "server clock", _synced ? ServerClock() : None);
        ui.Field(rows.Next(UiTheme.RowHeight), "answered", $"{_answered} of {_sent}");
        rows.Space(4);
        var (button, _) = rows.Next(UiTheme.RowHeight + 4).SplitLeft(160);
        if (ui.Button(button, "Send now", enabled: link.State == LinkState.Ready && _inFlight == null)) _sendNow = true;
    }
}
