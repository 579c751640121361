/*
 * Drives the game's account screen and its login link against a real backend host run inside the
 * test, or against ports that refuse or stay silent. A test starts the backend, then pumps frames
 * until the login state settles, and compares the account's state and detail text with the texts
 * drawn in a frame. Time is a hand-moved clock, which decides token age and retry pauses. The
 * key-value store, account manager, network configuration and time synchronisation are
 * process-wide, so tests that imitate a new start or need unsynchronised time reset them
 * explicitly.
 */
using System.Net;
using System.Net.Sockets;
using GameEngine;
using GlimmerForge.Account;
using GlimmerForge.Screens;
using GlimmerForge.Ui;
using SampleBackend;
using Zor.TestSupport;
using ZorCommon.GameLogin;
using ZorCommon.Network;

namespace GlimmerForge.Tests;

/// <summary>The Account screen against the embedded backend's CAS: device login at start, reuse (renewed under 90 minutes), deletion and re-login.</summary>
public sealed class AccountScreenTests : GameHarness<AccountScreen>
{
    private AccountLink Account => Context.Account;

    /// <summary>
    /// Waits for the attempt to end, not for success: a Failed state stops the wait too. Callers
    /// therefore assert the outcome themselves, usually with Detail as the failure message.
    /// </summary>
    private void LoggedIn() => FramesUntil(() => Account.State is not (AccountState.NotStarted or AccountState.LoggingIn));

    [Fact]
    public void The_game_logs_in_at_start_with_a_device_login_and_shows_the_account()
    {
        Run(Context.Backend.Start());
        LoggedIn(); // no button: the login starts once the backend is ready
        Assert.True(Account.LoggedIn, Account.Detail);
        Assert.Equal("CAS device login: a new player", Account.Detail);
        var openId = AccountLink.OpenId;
        Assert.NotEmpty(openId);
        Assert.InRange(AccountLink.TokenLife()!.Value, TimeSpan.FromMinutes(90), TimeSpan.FromHours(48));

        var screen = Frame();
        Assert.Contains("logged in", screen);
        Assert.Contains(AccountLink.Shorten(openId), screen);
        Assert.DoesNotContain(openId, screen); // shortened only
        // The stored record is sealed at rest: neither the open id nor a token shows in the key-value store.
        var raw = KeyValueStore.Shared.GetString("hDzgoTbxJmpaqxMG");
        // The record must exist, or the next check would pass on an empty string without proving
        // anything.
        Assert.NotEmpty(raw);
        Assert.DoesNotContain(openId, raw);
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
    }

    [Theory]
    [InlineData(10, "stored credentials reused")]
    [InlineData(31, "stored credentials reused, token renewed first")] // a 2-hour token with less than 90 minutes left
    public void Logging_in_again_reuses_the_stored_credentials_and_renews_a_token_close_to_its_end(int minutesLater, string detail)
    {
        Run(Context.Backend.Start());
        LoggedIn();
        var openId = AccountLink.OpenId;
        var tokenBefore = AccountManager.GetCasAuthData()!.access_token;

        // Of the 120-minute token, 110 minutes are left after 10 and 89 after 31. The second falls
        // below the 90-minute limit, so the token is renewed before it is reused.
        Time.Advance(TimeSpan.FromMinutes(minutesLater));
        Account.Login();
        LoggedIn();
        Assert.True(Account.LoggedIn, Account.Detail);
        Assert.Equal(detail, Account.Detail);
        Assert.Equal(openId, AccountLink.OpenId);
        // The automatic login at start counts as the first and the explicit call as the second.
        Assert.Equal(2, Account.Logins);
        // The token must change in the 31-minute case and stay the same in the 10-minute one; both
        // directions are checked by the one comparison.
        Assert.Equal(minutesLater > 30, AccountManager.GetCasAuthData()!.access_token != tokenBefore);
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
    }

    [Fact]
    public void Deleting_the_account_logs_out_and_the_next_login_makes_a_new_one()
    {
        Run(Context.Backend.Start());
        LoggedIn();
        var first = AccountLink.OpenId;

        Account.Delete();
        // Deletion runs over several frames, and the first frame drawn after the call already
        // reports it.
        Assert.Contains("deleting the account on the server", Frame());
        FramesUntil(() => Account.State != AccountState.Deleting);
        Assert.Equal(AccountState.Offline, Account.State);
        // Both the id and the token life must be gone, otherwise the next login would find
        // credentials of a destroyed account to reuse.
        Assert.Empty(AccountLink.OpenId);
        Assert.Null(AccountLink.TokenLife());
        Assert.Contains("logged out: the account was deleted", Frame());

        Account.Login();
        LoggedIn();
        Assert.True(Account.LoggedIn, Account.Detail);
        // Only the beginning is compared, because what matters here is that a device login ran and
        // no stored credentials were reused.
        Assert.StartsWith("CAS device login", Account.Detail, StringComparison.Ordinal);
        Assert.NotEqual(first, AccountLink.OpenId);
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
    }

    [Theory]
    [InlineData("closed port", "login failed: the server could not be reached (the connection failed)")]
    [InlineData("silent server", "login failed: the server could not be reached (no answer in time)")]
    [InlineData("refusing server", "login failed: the server refused the login")]
    public void A_failed_login_says_whether_the_server_could_not_be_reached_or_refused_it(string backend, string detail)
    {
        // Accepts connections (the system does) and never answers.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // The address has to be replaced before Start. The "refusing server" case matches neither
        // condition and so keeps the embedded backend.
        if (backend == "closed port") UseBackend(new Uri($"http://127.0.0.1:{ClosedPort()}"));
        if (backend == "silent server") UseBackend(new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}"));
        Run(Context.Backend.Start());
        // Set after Start, once the network configuration exists. The short limit lets the silent
        // server case end quickly in a timeout.
        NetworkUtil.GetHttpConfig()!.RequestTimeout = TimeSpan.FromMilliseconds(300);
        // The reply is scripted before frames are pumped, so the login's token request meets it.
        // The server answers, which makes this a refusal and not a failure to reach it.
        if (backend == "refusing server")
            Context.Backend.Host!.Cas().ScriptNextReply(CasControls.RequestTokenPath, new { code = 40003, msg = "client not allowed", timestamp = 0 });

        LoggedIn();
        Assert.Equal(AccountState.Failed, Account.State);
        Assert.Equal(detail, Account.Detail);
        Assert.Contains("not logged in", Frame());
    }

    [Fact]
    public void A_login_that_cannot_reach_the_backend_is_tried_again_after_a_growing_pause_and_at_once_when_a_request_succeeds()
    {
        var port = ClosedPort();
        TimeSync.Reset(); // no server time yet in this run
        UseBackend(new Uri($"http://127.0.0.1:{port}"));
        Run(Context.Backend.Start());
        LoggedIn();
        const string why = "login failed: the server could not be reached (the connection failed)";
        Assert.Equal(why, Account.Detail);
        // The first failure schedules a retry two seconds ahead on the test clock.
        Assert.Equal(Time.GetUtcNow() + TimeSpan.FromSeconds(2), Account.NextTry);
        var screen = Frame();
        Assert.Contains("in 2 s, or once the backend answers", screen);
        // The whole reason is on screen, over as many lines as it takes, nothing cut off.
        Assert.DoesNotContain(screen, t => t.EndsWith("...", StringComparison.Ordinal));
        Assert.Equal(why, string.Join(' ', screen.SkipWhile(t => t != "how").Skip(1).TakeWhile(t => t != "next try")));
        // No server time has come: the device's clock is not passed off as the server's.
        Assert.Equal("\u2014", screen.SkipWhile(t => t != "server clock").Skip(1).First());

        // Each round waits out the pending pause and fails again, which doubles the next one:
        // after 2 s comes 4, after 4 comes 8, after 8 comes 16.
        foreach (var pause in new[] { 2, 4, 8 })
        {
            Frame();
            Assert.Equal(AccountState.Failed, Account.State); // not before its time
            Time.Advance(TimeSpan.FromSeconds(pause));
            // This frame lets the link notice that the pause is over and leave Failed; without it
            // LoggedIn would return at once on the old failure.
            Frame();
            LoggedIn();
            Assert.Equal(why, Account.Detail);
            Assert.Equal(Time.GetUtcNow() + TimeSpan.FromSeconds(pause * 2), Account.NextTry);
        }
        // Four warnings: the first attempt and the three retries.
        Assert.Equal(4, Capture.Lines(EngineLogLevel.Warning).Count(l => l == "Account: " + why + "."));
        // However often the unsynchronised clock is read, at most one warning; each failed request is one line.
        Assert.InRange(Capture.Lines(EngineLogLevel.Warning).Count(l => l.Contains("TimeSync", StringComparison.Ordinal)), 0, 1);
        // A multi-line entry, such as one with a stack trace, would flood the log while the
        // backend stays away.
        Assert.All(Capture.Lines(EngineLogLevel.Error), l => Assert.DoesNotContain('\n', l));
        Assert.DoesNotContain(Capture.Lines(), l => l.Contains("The reply has no body", StringComparison.Ordinal));

        // The backend comes up: the first request that gets an answer brings the login forward.
        var backend = new BackendHost(new BackendOptions { Urls = $"http://127.0.0.1:{port}", Clock = Time });
        try
        {
            Run(backend.StartAsync());
            // An ordinary request that has nothing to do with the account; its success is what
            // tells the link that the backend is reachable.
            Run(NetworkUtil.JsonRequest<Result>("/api/time"));
            FramesUntil(() => Account.State == AccountState.LoggedIn);
            // A successful login clears the scheduled retry, so the screen has no pending time
            // left to show.
            Assert.Null(Account.NextTry);
            Assert.Equal("CAS device login: a new player", Account.Detail);
        }
        finally { Run(backend.DisposeAsync().AsTask()); }
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(960, 600)]
    [InlineData(1280, 720)]
    public void In_a_small_window_the_reason_and_the_buttons_stay_in_view_and_the_notes_wrap(float width, float height)
    {
        TimeSync.Reset();
        UseBackend(new Uri($"http://127.0.0.1:{ClosedPort()}"));
        Run(Context.Backend.Start());
        LoggedIn();
        // The window size is passed to the drawing, so the same failure is laid out in the given
        // width and height.
        var screen = Frame(new UiRect(0, 0, width, height));
        Assert.Contains("not logged in", screen);
        Assert.Contains("next try", screen);
        Assert.Contains("Log in again", screen);
        Assert.Contains("Delete account", screen);
        // Text wraps differently at each width, so the lines between the two labels are joined
        // again and compared with the whole reason.
        Assert.Equal(Account.Detail, string.Join(' ', screen.SkipWhile(t => t != "how").Skip(1).TakeWhile(t => t != "next try")));
        // The value ends at the next label drawn, which may be the open id row or the first
        // button, so either one stops the collection.
        Assert.Equal("in 2 s, or once the backend answers", string.Join(' ', screen.SkipWhile(t => t != "next try").Skip(1).TakeWhile(t => t is not ("open id" or "Log in again"))));
        Assert.Contains("otherwise a CAS device login makes or finds the device's account.", string.Join(' ', screen));
        Assert.DoesNotContain(screen, t => t.EndsWith("...", StringComparison.Ordinal));
    }

    /// <summary>
    /// A part of a second counts up (58.5 gives 59 s), a full minute drops its zero seconds, 64
    /// splits into 1 min 4 s, and a time already past gives 0 s.
    /// </summary>
    [Theory]
    [InlineData(1, "1 s")]
    [InlineData(58.5, "59 s")]
    [InlineData(60, "1 min")]
    [InlineData(64, "1 min 4 s")]
    [InlineData(-3, "0 s")]
    public void Waits_are_said_in_whole_seconds(double seconds, string said) =>
        Assert.Equal(said, AccountLink.Seconds(TimeSpan.FromSeconds(seconds)));

    [Fact]
    public void A_login_refused_at_once_without_a_network_can_be_tried_again_once_the_network_is_back()
    {
        Run(Context.Backend.Start());
        // No frames have been pumped since Start, so the login below is the first one and meets
        // the missing network.
        AppInfo.Reachability = NetworkReachability.NotReachable;
        Context.Account.Login();
        FramesUntil(() => Context.Account.State != AccountState.LoggingIn);
        Assert.False(Context.Account.LoggedIn);
        AppInfo.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The refused attempt must have released the LoggingIn state completely, or this second
        // call would have no effect.
        Context.Account.Login();
        FramesUntil(() => Context.Account.State != AccountState.LoggingIn);
        Assert.True(Context.Account.LoggedIn, Context.Account.Detail);
    }

    [Fact]
    public void Deleting_an_account_whose_token_has_expired_renews_the_token_first()
    {
        Run(Context.Backend.Start());
        var cas = Context.Backend.Host!.Cas();
        // Set before the login, because the lifetime applies to the tokens issued from then on.
        cas.AccessTokenLifetime = TimeSpan.FromMinutes(1);
        LoggedIn();
        var openId = AccountLink.OpenId;
        // A true result shows that the server knew this token and has now expired it, so the
        // deletion cannot go through with it as it stands.
        Assert.True(cas.ExpireAccessToken(AccountManager.GetCasAuthData()!.access_token!));

        Account.Delete();
        FramesUntil(() => Account.State != AccountState.Deleting);
        Assert.Equal(AccountState.Offline, Account.State);
        Assert.Equal("the account was deleted", Account.Detail);
        // Asks the backend's own record, since the local state alone would not prove that the
        // account is gone on the server.
        Assert.Equal("destroyed", cas.AccountState(openId));
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
    }

    [Fact]
    public void A_deletion_whose_record_here_cannot_be_cleared_says_so()
    {
        Run(Context.Backend.Start());
        LoggedIn();
        var openId = AccountLink.OpenId;
        // Writes to this one record are refused just while the deletion runs; disposing the object
        // lifts the refusal before the checks.
        using (new RefusedWrites(KeyValueStore.Shared.Path, "hDzgoTbxJmpaqxMG"))
        {
            Account.Delete();
            FramesUntil(() => Account.State != AccountState.Deleting);
        }
        Assert.Equal(AccountState.Offline, Account.State);
        // SQLite's error 19 is a constraint failure. The message must keep the two outcomes apart:
        // the server did delete the account, and only the local record remained.
        Assert.Equal($"the account was deleted on the server, but its record here could not be cleared (SQLite Error 19: '{RefusedWrites.Reason}')", Account.Detail);
        Assert.True(Account.RecordNotCleared);
        Assert.Contains("logged out: the record here was not cleared", Frame());
        Assert.Equal("destroyed", Context.Backend.Host!.Cas().AccountState(openId));
        // The link reports no account even though the stored record could not be cleared.
        Assert.Empty(AccountLink.OpenId);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The listener is disposed on return, so a
    /// connection to that number is normally refused straight away.
    /// </summary>
    private static int ClosedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    [Theory]
    [InlineData("not a database")]
    [InlineData("malformed")]
    public void A_damaged_backend_database_is_moved_aside_under_a_dated_name_and_the_game_logs_in_on_a_fresh_one(string kind)
    {
        var database = Path.Combine(AppInfo.DataFolder, BackendLink.EmbeddedDatabaseName);
        if (kind == "malformed") DamagedFiles.Malformed(database);
        else File.WriteAllText(database, "these bytes were never a database, whatever the backend wrote here once");
        // The bytes are kept before Start so that the moved file can be shown to be the same one,
        // unaltered.
        var damaged = File.ReadAllBytes(database);

        Run(Context.Backend.Start());
        LoggedIn();
        Assert.True(Account.LoggedIn, Account.Detail);
        Assert.Equal("CAS device login: a new player", Account.Detail);

        // The fake clock stands at 2026-12-30 12:00 UTC.
        var aside = Path.Combine(AppInfo.DataFolder, "backend.damaged-20261230T120000Z.db");
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        // One error line covers the whole recovery, and it names both the old path and the new one
        // so that the player can find the file.
        var error = Assert.Single(Capture.Lines(EngineLogLevel.Error));
        Assert.StartsWith($"Embedded backend: {database} cannot be read (", error, StringComparison.Ordinal);
        Assert.EndsWith($"); moved it aside to {aside} and started a fresh database.", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_backend_database_that_another_program_holds_stops_only_the_embedded_backend_with_one_line()
    {
        var database = Path.Combine(AppInfo.DataFolder, BackendLink.EmbeddedDatabaseName);
        // The lock is held just while Start runs. A locked database is a healthy one, so it must
        // not be moved aside as a damaged one would be.
        using (DamagedFiles.HoldExclusively(database))
            Run(Context.Backend.Start());
        Assert.Equal(LinkState.Failed, Context.Backend.State);
        var error = Assert.Single(Capture.Lines(EngineLogLevel.Error));
        Assert.Equal($"The backend could not be started: The embedded backend's database {database} is held by another program (SQLite Error 5: 'database is locked'); close the program that has it open (another game, an SQLite tool), then start again.", error);
    }

    [Fact]
    public void A_second_start_on_the_same_data_folder_logs_in_with_the_credentials_the_first_stored()
    {
        Run(Context.Backend.Start());
        LoggedIn();
        Assert.Equal("CAS device login: a new player", Account.Detail);
        var openId = AccountLink.OpenId;
        var database = Path.Combine(AppInfo.DataFolder, BackendLink.EmbeddedDatabaseName);
        Assert.True(File.Exists(database), "the embedded backend keeps its database in the data folder");
        // On Unix the file must be readable and writable by its owner alone. Windows has no such
        // mode bits, so the check is left out there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(database));

        // The game ends; the next start has nothing of it but the data folder.
        Run(Context.Backend.Stop());
        // These resets drop the state held in static members. They follow Stop, so the old backend
        // has let go of its database before the second context opens it.
        KeyValueStore.Shared = null;
        AccountManager.ResetForTests();
        ZorCommon.Network.NetworkUtil.ResetForTests();
        var next = new GameContext(new GameOptions { Device = DeviceMode.Android }, Capture);
        try
        {
            Run(next.Backend.Start());
            // The second context is separate from the fixture's Context, so it is driven here by
            // calling its own Account.Update on each poll.
            RunUntil(() =>
            {
                next.Account.Update();
                return next.Account.State is not (AccountState.NotStarted or AccountState.LoggingIn);
            });
            Assert.True(next.Account.LoggedIn, next.Account.Detail);
            // This detail together with an unchanged open id shows that both the local record and
            // the backend's database survived the restart.
            Assert.Equal("stored credentials reused", next.Account.Detail);
            Assert.Equal(openId, AccountLink.OpenId);
        }
        finally
        {
            Run(next.Backend.Stop());
        }
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
    }

    [Fact]
    public void A_data_folder_named_by_a_link_that_is_re_pointed_after_start_keeps_every_write_in_the_folder_it_led_to()
    {
        // On Windows the test returns at once and passes without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var player = PrivateFiles.EnsureFolder(Path.Combine(TempFolder, "player"));
        var other = PrivateFiles.EnsureFolder(Path.Combine(TempFolder, "other"));
        var link = Path.Combine(TempFolder, "link");
        File.CreateSymbolicLink(link, player);
        // The fixture's own backend and the static state are put away first, so that later writes
        // can come only from the context built below.
        Run(Context.Backend.Stop());
        KeyValueStore.Shared = null;
        AccountManager.ResetForTests();
        NetworkUtil.ResetForTests();

        using var folder = Program.TakeDataFolder(new GameOptions { DataFolder = link });
        // The link is resolved when the folder is taken: the result is the real folder and not the
        // link's path, which is why re-pointing the link later has no effect.
        Assert.Equal(player, folder.Folder);
        var next = new GameContext(new GameOptions { Device = DeviceMode.Android }, Capture);
        try
        {
            Run(next.Backend.Start());
            Until(next, () => next.Account.State is not (AccountState.NotStarted or AccountState.LoggingIn));
            Assert.True(next.Account.LoggedIn, next.Account.Detail);

            // Someone points the link elsewhere; the tokens renewed next (a fresh pair in backend.db and the store) stay home.
            File.Delete(link);
            File.CreateSymbolicLink(link, other);
            // After 31 minutes the token has 89 left, which forces a renewal and so fresh writes
            // after the link has moved.
            Time.Advance(TimeSpan.FromMinutes(31));
            next.Account.Login();
            // Waiting for a count of two keeps the wait from ending on the result of the first
            // login.
            Until(next, () => next.Account.Logins == 2 && next.Account.State != AccountState.LoggingIn);
            Assert.Equal("stored credentials reused, token renewed first", next.Account.Detail);
        }
        finally
        {
            Run(next.Backend.Stop());
            // Dropping the shared store keeps later code from going on with the one opened in this
            // test's folder.
            KeyValueStore.Shared = null;
        }
        // A single file or folder here would mean that some path was still being followed through
        // the link.
        Assert.Empty(Directory.EnumerateFileSystemEntries(other));
        // The counterpart of the check above: the store, its key, the backend's database and the
        // lock file are all in the folder first resolved.
        foreach (var name in new[] { "prefs.db", "login.key", "backend.db", DataFolderLock.FileName })
            Assert.True(File.Exists(Path.Combine(player, name)), name);
    }

    /// <summary>
    /// Pumps the login of a context other than the fixture's: one account update, then the
    /// condition, repeated until it holds.
    /// </summary>
    private void Until(GameContext context, Func<bool> done) => RunUntil(() =>
    {
        context.Account.Update();
        return done();
    });

    [Fact]
    public void Without_a_backend_the_screen_says_why_there_is_no_login_and_what_to_do()
    {
        // A folder in the database's place: the embedded backend cannot open it, as with a read-only or full folder.
        Directory.CreateDirectory(Path.Combine(AppInfo.DataFolder, BackendLink.EmbeddedDatabaseName));
        // Covers the state in which the backend has neither started nor failed, so drawing must
        // not rely on a failure text being there.
        Frame(); // drawn before the backend has started, too
        Run(Context.Backend.Start());
        Assert.Equal(LinkState.Failed, Context.Backend.State);

        var screen = Frame();
        Assert.Contains("not logged in: there is no backend", screen);
        Assert.Contains("The game's own backend did not start:", screen);
        // The advice ends with a full stop and without dots, which shows that its last line was
        // not cut off.
        Assert.Contains(screen, t => t.EndsWith("then start the game again.", StringComparison.Ordinal));
        // The player should read a cause and a remedy, not the name of an internal class.
        Assert.DoesNotContain(screen, t => t.Contains("NetworkUtil", StringComparison.Ordinal));
        var text = AccountScreen.NoBackendText(Context.Backend, AppInfo.DataFolder);
        // The text is checked unwrapped here, because on screen a long reason or path may be split
        // over several lines.
        Assert.Contains(Context.Backend.Failure, text);
        Assert.Contains(AppInfo.DataFolder, text);
    }
}
