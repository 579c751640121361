using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace SampleBackend;

/// <summary>
/// The sample backend, started in-process by tests and the game (or standalone by <c>Program</c>).
/// Listens on loopback only. <see cref="StartAsync"/> answers the base URL ("http://127.0.0.1:port");
/// <see cref="DisposeAsync"/> releases held replies, stops the server and removes a temporary database.
/// </summary>
public sealed class BackendHost : IAsyncDisposable
{
    private readonly BackendOptions _options;
    private readonly bool _ownsDatabase;
    private WebApplication? _app;
    private volatile bool _startFailed;

    public BackendHost(BackendOptions? options = null)
    {
        _options = options ?? new BackendOptions();
        var path = _options.DatabasePath;
        if (string.IsNullOrEmpty(path))
        {
            path = Path.Combine(Path.GetTempPath(), "zor-backend-" + Guid.NewGuid().ToString("N") + ".db");
            _ownsDatabase = true;
        }
        State = new BackendState(_options, Path.GetFullPath(path));
    }

    /// <summary>What the endpoints share, with the test controls.</summary>
    public BackendState State { get; }

    /// <summary>The test controls: scripted replies, held replies, the journal.</summary>
    public BackendControls Controls => State.Controls;

    /// <summary>The base URL once started, without a trailing slash; none before.</summary>
    public string? BaseUrl { get; private set; }

    /// <summary>
    /// Starts listening; completes with the base URL. Raises <see cref="ArgumentException"/> for an address that is
    /// not plain HTTP on loopback or that Kestrel cannot use, <see cref="IOException"/> for a database that cannot
    /// be opened or an address that cannot be bound or listened on (in use, a privileged port), and
    /// <see cref="InvalidOperationException"/> for a second start. A failed start logs nothing more: the caller
    /// reports it.
    /// </summary>
    public async Task<string> StartAsync(CancellationToken cancellationToken = default)
    {
        if (_app != null) throw new InvalidOperationException("The backend is already started.");
        foreach (var url in _options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            RequireLoopback(url);
        State.PrepareDatabase();

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = typeof(BackendHost).Assembly.GetName().Name });
        builder.WebHost.UseUrls(_options.Urls);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            // No endpoint takes more; each caps its own body lower (BodyLimit).
            kestrel.Limits.MaxRequestBodySize = BodyLimit.Form;
            // What a connection buffers ahead of its endpoint's reading: small, as every connection has one.
            kestrel.Limits.MaxRequestBufferSize = 64 * 1024;
        });
        builder.Logging.ClearProviders();
        if (_options.ConsoleLog)
        {
            builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
            // A failed start is reported once by the caller (the address in use), not again with its stack, nor
            // followed by the lifetime's "shutting down" as the host is torn down.
            builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
            builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", level => level >= LogLevel.Information && !_startFailed);
        }
        builder.Services.AddSingleton(State);
        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("SampleBackend");
        app.Use((context, next) => RequestGuard.Invoke(context, next, State, log));
        app.Use((context, next) => TestControlMiddleware.Invoke(context, next, State));
        foreach (var map in EndpointGroups.All) map(app, State);
        _app = app;
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch (InvalidOperationException e)
        {
            _startFailed = true;
            // Kestrel's word on an address it cannot use as given (a dynamic port on "localhost", say).
            throw new ArgumentException($"Cannot listen on {_options.Urls}: {e.Message}", e);
        }
        catch (SocketException e)
        {
            _startFailed = true;
            // What the system refused beyond an address in use (which Kestrel itself words): a privileged port, say.
            throw new IOException($"Cannot listen on {_options.Urls}: {e.Message}", e);
        }
        catch
        {
            _startFailed = true;
            throw;
        }

        var addresses = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses;
        BaseUrl = addresses.First().TrimEnd('/');
        return BaseUrl;
    }

    /// <summary>Completes when the application is asked to stop (Ctrl+C, SIGTERM).</summary>
    internal Task WaitForStopSignal()
    {
        var app = _app ?? throw new InvalidOperationException("The backend is not started.");
        var stopped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        app.Lifetime.ApplicationStopping.Register(() => stopped.TrySetResult());
        return stopped.Task;
    }

    public async ValueTask DisposeAsync()
    {
        Controls.ReleaseAll();
        if (_app != null)
        {
            try { await _app.StopAsync(TimeSpan.FromSeconds(5)); } catch (OperationCanceledException) { }
            await _app.DisposeAsync();
            _app = null;
        }
        if (_ownsDatabase)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            foreach (var suffix in new[] { "", "-wal", "-shm" })
            {
                try { File.Delete(State.DatabasePath + suffix); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }

    private static void RequireLoopback(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            throw new ArgumentException($"Not a listening address: {url}");
        // Plain HTTP at the root: there is no certificate, and the endpoints sit at fixed paths.
        // A user name and password in the address are not repeated back: the line may be read by others.
        if (uri.UserInfo.Length > 0)
            throw new ArgumentException($"Not a listening address (http://host:port): {uri.Scheme}://{uri.Authority}{uri.PathAndQuery}{uri.Fragment} carries a user name or password.");
        if (uri.Scheme != Uri.UriSchemeHttp || uri.PathAndQuery != "/" || uri.Fragment.Length > 0)
            throw new ArgumentException($"Not a listening address (http://host:port): {url}");
        var host = uri.Host;
        var loopback = host == "localhost" || (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
        if (!loopback) throw new ArgumentException($"The sample backend listens on loopback only, not on {host}.");
    }
}
