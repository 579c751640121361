using System.Globalization;
using GameEngine;
using GlimmerForge.Account;
using GlimmerForge.Ui;
using ZorCommon.Network;

namespace GlimmerForge.Screens;

/// <summary>
/// The player's account: logged in at start through Accounts (the stored credentials reused, renewed first
/// when less than 90 minutes of the token are left; a CAS device login otherwise), the login state, the
/// open id (shortened), the token's remaining life, the server-corrected clock, and buttons that log in
/// again and delete the account on the server.
/// </summary>
public sealed class AccountScreen : GameScreen
{
    public override string Title => "Account";

    internal AccountLink Account => Context.Account;

    public override void Update() => Context.Account.Update();

    public override void Draw(UiContext ui, UiRect area)
    {
        var account = Context.Account;
        var (left, right) = area.SplitLeft(MathF.Round(area.Width * 0.55f), UiTheme.Padding);
        var panel = ui.Panel(left, "Account");
        if (Context.Backend.State == LinkState.Failed)
        {
            DrawNoBackend(ui, new UiStack(panel));
            return;
        }
        // The buttons keep their place at the foot of the panel, in view however short the window; the rows above give way.
        var (foot, top) = panel.SplitBottom(UiTheme.RowHeight + 6, 8);
        var rows = new UiStack(top);
        ui.PushClip(top);
        var status = rows.Next(UiTheme.RowHeight + 4);
        switch (account.State)
        {
            case AccountState.NotStarted:
                ui.Busy(status, Context.Backend.State == LinkState.Failed ? "no backend: cannot log in" : "waiting for the backend");
                break;
            case AccountState.LoggingIn:
                ui.Busy(status, "logging in");
                break;
            case AccountState.Deleting:
                ui.Busy(status, "deleting the account on the server");
                break;
            case AccountState.LoggedIn:
                ui.Label(status, "logged in", UiTheme.Good, UiTheme.TitleSize - 2);
                break;
            case AccountState.Failed:
                ui.Label(status, "not logged in", UiTheme.Bad, UiTheme.TitleSize - 2);
                break;
            default:
                ui.Label(status, account.RecordNotCleared ? "logged out: the record here was not cleared" : "logged out: the account was deleted",
                    UiTheme.Warning, UiTheme.TitleSize - 2);
                break;
        }
        const float w = 170;
        // The whole reason, wrapped: a failure is what the player most needs to read here.
        var how = account.Detail.Length > 0 ? account.Detail : "\u2014";
        var howColor = account.Detail.StartsWith("login failed", StringComparison.Ordinal) ? UiTheme.Bad : UiTheme.Text;
        Wrapped(ui, rows, "how", how, howColor, w);
        if (account.NextTry is { } due)
            Wrapped(ui, rows, "next try", $"in {AccountLink.Seconds(due - EngineClock.UtcNow)}, or once the backend answers", UiTheme.Warning, w);
        var openId = AccountLink.OpenId;
        ui.Field(rows.Next(UiTheme.RowHeight), "open id", openId.Length > 0 ? AccountLink.Shorten(openId) : "\u2014", nameWidth: w);
        ui.Field(rows.Next(UiTheme.RowHeight), "player", account.Player is { } p ? $"{p.Nickname} ({p.UserId})" : "\u2014", nameWidth: w);
        var life = AccountLink.TokenLife();
        ui.Field(rows.Next(UiTheme.RowHeight), "token life", life is { } l ? Life(l) : "\u2014",
            life is { } t && t < TimeSpan.FromMinutes(90) ? UiTheme.Warning : UiTheme.Text, w);
        // Until a server time arrives the clock is the device's own: no server clock to show.
        ui.Field(rows.Next(UiTheme.RowHeight), "server clock", Context.Backend.State == LinkState.Ready && TimeSync.HasServerTime ? ServerClock() : "\u2014", nameWidth: w);
        ui.Field(rows.Next(UiTheme.RowHeight), "logins this run", account.Logins.ToString(CultureInfo.InvariantCulture), nameWidth: w);
        ui.PopClip();
        var (login, delete) = foot.SplitLeft(190, 12);
        var idle = account.State is AccountState.LoggedIn or AccountState.Failed or AccountState.Offline;
        if (ui.Button(login, "Log in again", idle && Context.Backend.State == LinkState.Ready)) account.Login();
        if (ui.Button(delete.SplitLeft(190).Taken, "Delete account", account.State == AccountState.LoggedIn)) account.Delete();

        DrawInfo(ui, right);
    }

    // A field whose value takes as many lines as it needs (up to four), so a narrow panel cuts none of it.
    private static void Wrapped(UiContext ui, UiStack rows, string field, string text, Raylib_cs.Color color, float w)
    {
        var lines = ui.Wrap(text, rows.Rest.Width - w - 8, UiTheme.TextSize);
        for (var i = 0; i < lines.Count && i < 4; i++)
        {
            var (name, value) = rows.Next(UiTheme.RowHeight - (i + 1 < lines.Count ? 6 : 0)).SplitLeft(w, 8);
            if (i == 0) ui.Label(name, field, UiTheme.Muted);
            ui.Label(value, i == 3 ? string.Join(' ', lines.Skip(3)) : lines[i], color);
        }
    }

    // Wrapped to the panel's width, so a narrow window cuts none of it.
    private static void DrawInfo(UiContext ui, UiRect rect)
    {
        var info = new UiStack(ui.Panel(rect, "How the login works"));
        foreach (var line in new[]
                 {
                     "At start the game logs in by itself:",
                     "\u2022 with stored credentials, it reuses them (renewed first when less than 90 minutes are left);",
                     "\u2022 otherwise a CAS device login makes or finds the device's account.",
                     "The record is kept sealed (AES-GCM, key file of its own).",
                     "Purchases wait for a logged-in account.",
                 })
            ui.Paragraph(info, line, UiTheme.Muted, UiTheme.SmallTextSize, lineHeight: UiTheme.RowHeight - 4);
    }

    // Without a backend client nothing of the account can be read: say why and what the player can do about it.
    private void DrawNoBackend(UiContext ui, UiStack rows)
    {
        ui.Label(rows.Next(UiTheme.RowHeight + 4), "not logged in: there is no backend", UiTheme.Bad, UiTheme.TitleSize - 2);
        // A reason or a folder can be longer than the panel is wide: wrapped, never cut.
        foreach (var line in NoBackendText(Context.Backend, AppInfo.DataFolder))
            ui.Paragraph(rows, line, UiTheme.Warning, UiTheme.SmallTextSize, maxLines: 4, lineHeight: UiTheme.RowHeight);
    }

    /// <summary>Why there is no login when the backend did not start, and what to do, as the screen's lines.</summary>
    public static IReadOnlyList<string> NoBackendText(BackendLink backend, string dataFolder) => backend.Embedded
        ?
        [
            "The game's own backend did not start:",
            backend.Failure ?? "no reason given",
            $"It keeps its database {BackendLink.EmbeddedDatabaseName} in the data folder",
            dataFolder,
            "Free some disk space, make the folder writable, or close the other",
            $"program that holds {BackendLink.EmbeddedDatabaseName}; then start the game again.",
        ]
        :
        [
            "The backend client could not be set up:",
            backend.Failure ?? "no reason given",
            "Check the address given with --backend, then start the game again.",
        ];

    /// <summary>A remaining life as the screen shows it (negative: expired).</summary>
    public static string Life(TimeSpan life) =>
        life < TimeSpan.Zero ? "expired" : $"{(int)life.TotalHours}h {life.Minutes:00}m {life.Seconds:00}s";

    private static string ServerClock()
    {
        var server = DateTimeOffset.FromUnixTimeMilliseconds(TimeSync.GetFixTimestamp());
        var offset = (EngineClock.UtcNow - server).TotalSeconds;
        return server.ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture)
            + $" (device {offset.ToString("+0.00;-0.00;0.00", CultureInfo.InvariantCulture)} s)";
    }
}
