using System.Globalization;
using GameEngine;
using GameProtocol;
using SampleBackend;
using ZorCommon.Network;

namespace GlimmerForge;

/// <summary>
/// The game's backend: the embedded sample backend started in-process on a free loopback port (its
/// database "backend.db" in the player's data folder, so accounts survive a restart; a damaged one is moved
/// aside and a fresh one started), or the address given
/// with <c>--backend</c>; and the backend client (<see cref="NetworkUtil"/>)
/// set up against it with the standard interceptors, the demo client's key and secret and the
/// game's Protocol Buffers adapter. Main thread only; its tasks resume there.
/// </summary>
public sealed class BackendLink
{
    private readonly Uri? _given;
    private BackendHost? _host;

    public BackendLink(Uri? backendUrl) => _given = backendUrl;

    /// <summary>Where the link stands.</summary>
    public LinkState State { get; private set; } = LinkState.Starting;

    /// <summary>Whether the game runs its own sample backend.</summary>
    public bool Embedded => _given == null;

    /// <summary>The backend's base address, without a trailing slash; none until known.</summary>
    public string? BaseUrl { get; private set; }

    /// <summary>The embedded backend while it runs (tests reach its controls through it).</summary>
    internal BackendHost? Host => _host;

    /// <summary>Whether the embedded backend keeps a journal of requests: off for the game; a test that reads it sets this before <see cref="Start"/>.</summary>
    internal bool KeepJournal { get; set; }

    /// <summary>Why the link failed; none otherwise.</summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// Starts the embedded backend when no address was given, then sets up the backend client.
    /// Never fails: a backend that cannot start is logged as an error and leaves the link <see cref="LinkState.Failed"/>.
    /// </summary>
    public async Task Start()
    {
        try
        {
            if (_given != null) BaseUrl = _given.GetLeftPart(UriPartial.Path).TrimEnd('/');
            else
            {
                // On the engine's clock: the backend judges the times the client sends by the clock the client reads.
                _host = new BackendHost(new BackendOptions { DatabasePath = EmbeddedDatabase(), KeepJournal = KeepJournal, Clock = EngineClock.Provider });
                BaseUrl = await _host.StartAsync();
            }
            NetworkUtil.Init(new HttpConfig { BaseUrl = BaseUrl, EnableLog = true });
            SetUpClient();
            State = LinkState.Ready;
            EngineLog.Info(Embedded ? $"Embedded sample backend listening on {BaseUrl}." : $"Using the backend at {BaseUrl}.");
        }
        catch (DataFolderException e)
        {
            // Its own words name the file, the cause and the fix: a stack would only bury them.
            Failure = e.Message;
            State = LinkState.Failed;
            EngineLog.Error($"The backend could not be started: {e.Message}");
        }
        catch (Exception e)
        {
            Failure = e.Message;
            State = LinkState.Failed;
            EngineLog.Failure("The backend could not be started", e);
        }
    }

    /// <summary>The embedded backend's database file in the player's data folder.</summary>
    public const string EmbeddedDatabaseName = "backend.db";

    // The embedded backend keeps its accounts and grants beside the player's data, so that the stored login and
    // the orders paid under it still mean something at the next start. Made owner-only before the backend opens
    // it: SQLite gives its journal files the same mode. A file that is not a database or is damaged would stop
    // every start: it goes aside under a dated name, as the store's does, and the backend starts on a fresh one.
    // The folder's real path, resolved and checked once: no other user can rename it or a folder above it (see
    // PrivateFiles.EnsureFolder), so the backend may open the file by this path on every request.
    private static string EmbeddedDatabase()
    {
        var path = Path.Join(PrivateFiles.EnsureFolder(AppInfo.DataFolder), EmbeddedDatabaseName);
        DatabaseFiles.RequireOpenablePath(path, "embedded backend's database");
        try
        {
            foreach (var suffix in DatabaseFiles.Companions) PrivateFiles.Restrict(path + suffix);
            PrivateFiles.CreateFile(path);
            if (DatabaseFiles.FindDamage(path) is { } damage)
            {
                var target = DatabaseFiles.MoveAside(path);
                EngineLog.Error($"Embedded backend: {path} cannot be read ({damage}); moved it aside to {target} and started a fresh database.");
                PrivateFiles.CreateFile(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(path, $"The embedded backend's database {path} cannot be opened or made: {PrivateFiles.Describe(e, path)}.", e);
        }
        catch (Microsoft.Data.Sqlite.SqliteException e) when (DatabaseFiles.IsHeld(e))
        {
            throw new DataFolderException(path, $"The embedded backend's database {path} is held by another program ({e.Message.TrimEnd('.')}); close the program that has it open (another game, an SQLite tool), then start again.", e);
        }
        return path;
    }

    /// <summary>The Protocol Buffers hooks handed to the backend client (the last common data and error it saw).</summary>
    public GameProtoAdapter ProtoAdapter { get; } = new();

    // The demo client's key and secret come from the settings file the sample backend reads too.
    // The open id and the access token are the logged-in account's: empty until Accounts sets them at login.
    private void SetUpClient()
    {
        var settings = ProtocolSettings.Current;
        NetworkUtil.SetClientKey(settings.DemoClientKey);
        NetworkUtil.SetClientSecret(settings.DemoClientSecret);
        NetworkUtil.SetOpenId("");
        NetworkUtil.SetAccessToken("");
        NetworkUtil.SetLanguage(Language());
        NetworkUtil.SetAppVerCode(AppInfo.VersionCode.ToString(CultureInfo.InvariantCulture));
        NetworkUtil.SetProtoAdapter(ProtoAdapter);
    }

    private static string Language()
    {
        var culture = AppInfo.CultureName ?? "";
        var dash = culture.IndexOf('-');
        var language = dash < 0 ? culture : culture[..dash];
        return language.Length == 0 ? "en" : language.ToLowerInvariant();
    }

    /// <summary>Stops the embedded backend, if any. Never fails.</summary>
    public async Task Stop()
    {
        var host = _host;
        _host = null;
        if (host == null) return;
        try { await host.DisposeAsync(); }
        catch (Exception e) { EngineLog.Warning($"The embedded backend did not stop cleanly: {e.Message}"); }
    }
}
