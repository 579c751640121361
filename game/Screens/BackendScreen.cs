/*
 * Runs a repeating probe of the backend and draws the outcome beside facts about the engine.
 * Update starts a Round once the link is ready, no round is under way, and either the interval has
 * passed or the button was pressed. Round hands Json, Secure and Proto in turn to Send, which
 * times each call and stores the outcome in that request's RoundTrip. Draw reads those RoundTrip
 * objects and the flags the rounds leave behind; its button only sets _sendNow, which a later
 * Update acts on.
 */
using System.Diagnostics;
using System.Globalization;
using GameEngine;
using GameProtocol;
using GlimmerForge.Ui;
using ZorCommon.Network;

namespace GlimmerForge.Screens;

/// <summary>
/// The engine's facts (frame, real time, clocks, platform) and the backend at work: every few
/// seconds (or on "Send now") three round trips through the backend client and its standard
/// interceptors, one after the other: a plain JSON request, an encrypted JSON echo and a Protocol
/// Buffers echo, each with the reply's code, the server's time and the round trip, and the
/// server-corrected clock they keep in step.
/// </summary>
public sealed class BackendScreen : GameScreen
{
    /// <summary>Seconds between two rounds of requests.</summary>
    public const float Interval = 3f;

    /// <summary>The JSON endpoint asked: it answers the reply envelope with the server's time.</summary>
    public const string TimePath = "/api/time";

    /// <summary>The encrypted JSON echo.</summary>
    public const string SecurePath = "/api/secure/echo";

    /// <summary>The Protocol Buffers dispatch endpoint.</summary>
    public const string DispatchPath = "/pb/dispatch";

    private const string None = "\u2014";

    private readonly RoundTrip _json = new("JSON", "GET " + TimePath);
    private readonly RoundTrip _secure = new("Encrypted JSON", "POST " + SecurePath);
    private readonly RoundTrip _proto = new("Protocol Buffers", "PUT " + DispatchPath);
    /// <summary>
    /// Names of the requests whose exception has been logged. Entries stay, so a later exception of
    /// the same request shows only in its column, even if its cause differs.
    /// </summary>
    private readonly HashSet<string> _failedOnce = new(StringComparer.Ordinal);
    /// <summary>
    /// Registered with the client just before the first round and kept from then on; Send asks it
    /// for the HTTP status recorded under a path.
    /// </summary>
    private ReplyStatus? _status;
    /// <summary>
    /// The round under way, or null when idle. It keeps rounds from overlapping and disables the
    /// button.
    /// </summary>
    private Task? _inFlight;
    private bool _sendNow;
    /// <summary>
    /// Starts at 0, so the first round does not wait for the interval once the link is ready.
    /// </summary>
    private float _nextAt;
    private bool _synced;
    /// <summary>
    /// Null until the first JSON request ends. Null differs from both true and false, so that first
    /// outcome is logged whichever it is.
    /// </summary>
    private bool? _answering;

    public override string Title => "Backend";

    /// <summary>The three kinds of request, in the order they are sent.</summary>
    internal IReadOnlyList<RoundTrip> RoundTrips => [_json, _secure, _proto];

    public override void Update()
    {
        if (Context.Backend.State != LinkState.Ready || _inFlight != null) return;
        if (!_sendNow && EngineClock.RealtimeSinceStartup < _nextAt) return;
        // The null check makes this run once; registering again each round would pile up
        // interceptors in the client.
        if (_status == null) NetworkUtil.AddInterceptor(_status = new ReplyStatus());
        _sendNow = false;
        // Without a network a round ends inside the call, before its own reset could clear the field.
        var round = Round();
        _inFlight = round.IsCompleted ? null : round;
    }

    /// <summary>
    /// Send catches what a request throws, so a failed JSON request does not keep the other two
    /// from being sent.
    /// </summary>
    private async Task Round()
    {
        try
        {
            await Send(_json, TimePath, Json);
            await Send(_secure, SecurePath, Secure);
            await Send(_proto, DispatchPath, Proto);
        }
        finally
        {
            // The interval counts from the end of a round, not its start: one that begins at 10.0
            // s and takes 0.4 s sets the next for 13.4 s.
            _nextAt = EngineClock.RealtimeSinceStartup + Interval;
            _inFlight = null;
        }
    }

    /// <summary>
    /// The path must be the one the request really goes to, because the status is looked up under
    /// it. The request delegate itself receives no path.
    /// </summary>
    private async Task Send(RoundTrip trip, string path, Func<Task<(int Code, string? Msg, long ServerTime, string Detail)>> request)
    {
        trip.Start();
        // Drops the status of the previous round; otherwise an old one would make a request
        // without a reply look answered.
        _status?.Forget(path);
        var watch = Stopwatch.StartNew();
        try
        {
            var (code, msg, serverTime, detail) = await request();
            // The client's default reply (code -1) is also what a reply it could not read becomes: say which it was.
            var status = _status?.Of(path);
            // A missing status outranks whatever detail the request returned. With a status, say
            // 502, the default reply of code -1, no message and no time becomes "HTTP 502,
            // unreadable"; a reply that carries a message or a time keeps its own detail.
            if (status == null) detail = "no reply";
            else if (serverTime <= 0 && code == -1 && msg == null) detail = $"HTTP {status.Value.ToString(CultureInfo.InvariantCulture)}, unreadable";
            trip.Finish(code, msg, serverTime, watch.Elapsed.TotalMilliseconds, EngineClock.RealtimeSinceStartup, detail, arrived: status != null);
            // One server time from any of the three requests is enough. The flag is not reset, so
            // the server clock stays on screen when later rounds fail.
            if (serverTime > 0) _synced = true;
        }
        catch (Exception e)
        {
            // A request the client refuses to build fails the same way every round: say it once.
            trip.Finish(-1, e.Message, 0, watch.Elapsed.TotalMilliseconds, EngineClock.RealtimeSinceStartup, "not sent: " + e.Message, arrived: false);
            if (_failedOnce.Add(trip.Name)) EngineLog.Failure($"The {trip.Name} request failed", e);
        }
        // Only the plain JSON request decides whether the backend counts as answering, so a round
        // logs at most one change.
        if (trip == _json) NoteAnswering(trip);
    }

    private void NoteAnswering(RoundTrip trip)
    {
        // Having answered means having brought a server time. A change between no reply and a
        // reply without the time is therefore not logged, as both are false.
        var answered = trip.ServerTime > 0;
        if (answered != _answering)
        {
            // The log says when the backend starts or stops answering, not every reply.
            if (answered) EngineLog.Info($"The backend answers: code {trip.Code}, round trip {trip.RoundTripMs.ToString("0.0", CultureInfo.InvariantCulture)} ms.");
            else if (trip.Arrived) EngineLog.Warning($"The backend at {Context.Backend.BaseUrl} answers without the server's time ({trip.Detail}).");
            else EngineLog.Warning($"The backend at {Context.Backend.BaseUrl} does not answer.");
        }
        _answering = answered;
    }

    private static async Task<(int, string?, long, string)> Json()
    {
        var reply = await NetworkUtil.JsonRequest<Result>(TimePath, method: HttpMethods.Get);
        // A reply that came without the server's time is still a reply: say what it lacked.
        return reply == null ? (-1, null, 0L, "no reply")
            : (reply.code, reply.msg, reply.timestamp, reply.timestamp > 0 ? "server time" : reply.code != 0 ? "refused" : "no server time");
    }

    private async Task<(int, string?, long, string)> Secure()
    {
        var text = "forge #" + _secure.Sent.ToString(CultureInfo.InvariantCulture);
        var data = new Dictionary<string, object?> { ["text"] = text };
        var reply = await NetworkUtil.JsonEncryptedRequest<Result<SecureEchoReply>>(SecurePath, null, data);
        if (reply == null) return (-1, null, 0L, "no reply");
        // A payload without the key, or with a value that is not a string, gives null here and so
        // ends as a mismatch below.
        var echoed = reply.data?.payload?.GetValueOrDefault("text") as string;
        // The number in the text ties the echo to this request: "forge #4" is accepted only if
        // "forge #4" comes back. Refusal is tested first, since a refused reply has no echo worth
        // comparing.
        var detail = !reply.Success ? "refused" : echoed == text ? $"'{text}' decrypted" : "echo does not match";
        return (reply.code, reply.msg, reply.timestamp, detail);
    }

    private async Task<(int, string?, long, string)> Proto()
    {
        var text = "forge #" + _proto.Sent.ToString(CultureInfo.InvariantCulture);
        var reply = await NetworkUtil.ProtoRequest<EchoResponse>(new EchoRequest { Text = text, Number = _proto.Sent });
        // Here the time is read from inside the message, not from the envelope as in the JSON
        // requests. If any part is missing it becomes 0, which Send and the drawing code treat as
        // no server time.
        var serverTime = reply.data?.Common?.ServerTime ?? 0;
        var detail = !reply.Success ? "refused" : reply.data?.Text == text ? $"'{text}' decoded" : "echo does not match";
        return (reply.code, reply.msg, serverTime, detail);
    }

    // The server-corrected clock, and how far the device's clock is from it.
    private static string ServerClock()
    {
        var server = DateTimeOffset.FromUnixTimeMilliseconds(TimeSync.GetFixTimestamp());
        // Positive when the device is ahead: device 12:00:05.00 against server 12:00:03.50 shows
        // "+1.50". The third part of the format leaves the sign off a difference that rounds to
        // zero.
        var offset = (EngineClock.UtcNow - server).TotalSeconds;
        return server.ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture)
            + $" (device {offset.ToString("+0.00;-0.00;0.00", CultureInfo.InvariantCulture)} s)";
    }

    public override void Draw(UiContext ui, UiRect area)
    {
        var (left, right) = area.SplitLeft(MathF.Round(area.Width * 0.3f), UiTheme.Padding);
        DrawEngine(ui, left);
        DrawBackend(ui, right);
    }

    private void DrawEngine(UiContext ui, UiRect rect)
    {
        var rows = new UiStack(ui.Panel(rect, "Engine"));
        var utc = EngineClock.UtcNow;
        var local = EngineClock.LocalNow;
        const float w = 110;
        ui.Field(rows.Next(UiTheme.RowHeight), "frame", MainLoop.FrameCount.ToString(CultureInfo.InvariantCulture), nameWidth: w);
        ui.Field(rows.Next(UiTheme.RowHeight), "real time", EngineClock.RealtimeSinceStartup.ToString("0.00", CultureInfo.InvariantCulture) + " s", nameWidth: w);
        ui.Field(rows.Next(UiTheme.RowHeight), "UTC clock", utc.ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture), nameWidth: w);
        ui.Field(rows.Next(UiTheme.RowHeight), "local time", local.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture), nameWidth: w);
        ui.Field(rows.Next(UiTheme.RowHeight), "platform", AppInfo.Platform.ToString(), nameWidth: w);
        ui.Field(rows.Next(UiTheme.RowHeight), "device", GameContext.Describe(Context.Device), nameWidth: w);
        ui.Field(rows.Next(UiTheme.RowHeight), "version", $"{AppInfo.VersionName} ({AppInfo.VersionCode})", nameWidth: w);
    }

    private void DrawBackend(UiContext ui, UiRect rect)
    {
        var link = Context.Backend;
        var rows = new UiStack(ui.Panel(rect, "Backend"));
        var (button, status) = rows.Next(UiTheme.RowHeight + 4).SplitRight(160, UiTheme.Padding);
        switch (link.State)
        {
            case LinkState.Starting:
                ui.Busy(status, "starting the embedded sample backend");
                break;
            case LinkState.Failed:
                ui.Label(status, "backend: not connected \u00b7 " + (link.Failure ?? ""), UiTheme.Bad, UiTheme.TitleSize - 2);
                break;
            default:
                // The order matters: a running round hides the last result, and "connecting" is
                // left for the time before the first JSON request has ended.
                if (_inFlight != null) ui.Busy(status, "request under way");
                else if (_json.Ok) ui.Label(status, "backend: connected", UiTheme.Good, UiTheme.TitleSize - 2);
                else if (_json.HasReply) ui.Label(status, _json.Arrived ? "backend: a reply without the server's time" : "backend: no reply", UiTheme.Bad, UiTheme.TitleSize - 2);
                else ui.Label(status, "backend: connecting", UiTheme.Muted, UiTheme.TitleSize - 2);
                break;
        }
        // The press is only noted. The next Update that finds the link ready and idle starts the
        // round without waiting for _nextAt, then clears the flag.
        if (ui.Button(button, "Send now", enabled: link.State == LinkState.Ready && _inFlight == null)) _sendNow = true;

        var address = link.BaseUrl ?? "embedded sample backend";
        // The suffix is added only to a real address, as the fallback text already says
        // "embedded".
        ui.Field(rows.Next(UiTheme.RowHeight), "address", (link.Embedded && link.BaseUrl != null ? $"{address} (embedded)" : address) + $", every {Interval:0} s");
        ui.Field(rows.Next(UiTheme.RowHeight), "server clock", _synced ? ServerClock() : None);
        rows.Space(4);

        var cols = rows.Rest.Columns(3, UiTheme.Padding);
        // The column count has to match the number of entries in RoundTrips, which are paired by
        // index.
        for (var i = 0; i < cols.Length; i++) DrawTrip(ui, cols[i], RoundTrips[i]);
    }

    private static void DrawTrip(UiContext ui, UiRect rect, RoundTrip trip)
    {
        ui.Painter.OutlineRect(rect, 1, UiTheme.PanelBorder);
        var rows = new UiStack(rect.Shrink(8, 6), 2);
        const float w = 104, Row = UiTheme.RowHeight;
        var head = rows.Next(Row);
        if (trip.InFlight) ui.Busy(head, trip.Name);
        else ui.Label(head, trip.Name, trip.Ok ? UiTheme.Good : trip.HasReply ? UiTheme.Bad : UiTheme.Text);
        ui.Label(rows.Next(UiTheme.RowHeight - 6), trip.Request, UiTheme.Muted, UiTheme.SmallTextSize);
        // Both branches fill the same three rows, so the rows below do not jump when the first
        // result comes in.
        if (!trip.HasReply)
        {
            ui.Field(rows.Next(Row), "code", None, nameWidth: w);
            ui.Field(rows.Next(Row), "server", None, nameWidth: w);
            ui.Field(rows.Next(Row), "round trip", None, nameWidth: w);
        }
        else
        {
            var code = trip.Code.ToString(CultureInfo.InvariantCulture) + (string.IsNullOrEmpty(trip.Message) ? "" : $" ({trip.Message})");
            // HasReply can be true although nothing arrived, so the code alone would mislead: code
            // -1 with the message "timeout" reads "-1 (timeout): no reply".
            ui.Field(rows.Next(Row), "code", trip.Arrived ? code : $"{code}: no reply",
                trip.Code == 0 ? UiTheme.Good : UiTheme.Bad, w);
            // Without this check a time of 0 would be drawn as midnight of the Unix epoch,
            // 00:00:00.000Z.
            ui.Field(rows.Next(Row), "server", trip.ServerTime > 0
                ? DateTimeOffset.FromUnixTimeMilliseconds(trip.ServerTime).ToString("HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)
                : None, nameWidth: w);
            ui.Field(rows.Next(Row), "round trip", $"{trip.RoundTripMs.ToString("0.0", CultureInfo.InvariantCulture)} ms", nameWidth: w);
        }
        ui.Field(rows.Next(Row), "answered", $"{trip.Answered} of {trip.Sent}", nameWidth: w);
        // The age is worked out anew at each draw, so it keeps growing while no newer result
        // replaces this one.
        var age = trip.HasReply ? $"{(EngineClock.RealtimeSinceStartup - trip.RepliedAt).ToString("0.0", CultureInfo.InvariantCulture)} s ago: " : "";
        ui.Paragraph(rows, age + trip.Detail, trip.Ok ? UiTheme.Muted : UiTheme.Warning, UiTheme.SmallTextSize, maxLines: 2, lineHeight: UiTheme.SmallTextSize + 6);
    }
}
