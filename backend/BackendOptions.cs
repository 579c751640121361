namespace SampleBackend;

/// <summary>How a <see cref="BackendHost"/> runs.</summary>
public sealed class BackendOptions
{
    /// <summary>Where Kestrel listens; only loopback addresses are accepted. Port 0 picks a free port.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";

    /// <summary>
    /// The SQLite file, created readable by its owner only (an existing file with wider modes is tightened; one that
    /// is, or whose "-wal" or "-shm" is, a symbolic link, not a regular file or another user's is refused);
    /// none makes a temporary file that is removed when the host is disposed.
    /// </summary>
    public string? DatabasePath { get; init; }

    /// <summary>The server's clock (the envelope's "timestamp"); tests may fake it.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Whether ASP.NET Core writes its own log to the console.</summary>
    public bool ConsoleLog { get; init; }

    /// <summary>
    /// Whether the test controls keep a journal of the requests received (<see cref="BackendControls.Journal"/>).
    /// Off by default: the backend then keeps no request body beyond its handling, and reading the journal raises.
    /// </summary>
    public bool KeepJournal { get; init; }

    /// <summary>The most requests the journal keeps (1,024 by default); the oldest are dropped first.</summary>
    public int JournalMaxEntries { get; init; } = 1024;

    /// <summary>
    /// The most body bytes the journal keeps over all its entries (8 MiB by default); the oldest entries are dropped
    /// first, and a longer body is kept as its first this many bytes.
    /// </summary>
    public int JournalMaxBytes { get; init; } = 8 * 1024 * 1024;

    /// <summary>
    /// The most body bytes the requests being handled may hold together (64 MiB by default): each takes its body's
    /// length, or its endpoint's limit when the length is not told (chunked); past it a request is answered 503
    /// without its body being read. Keep it at least the form echo's limit (4 MiB), or no form is taken.
    /// </summary>
    public long MaxBodyBytesInFlight { get; init; } = 64 * 1024 * 1024;

    /// <summary>
    /// The same bound for the endpoints that take small bodies (64 KiB: the CAS, JSON, encrypted and dispatch
    /// endpoints; 16 MiB by default), kept apart so that slow large uploads cannot keep a login out.
    /// </summary>
    public long MaxSmallBodyBytesInFlight { get; init; } = 16 * 1024 * 1024;

    /// <summary>
    /// How far the "timestamp" of a dispatch frame may lie from the server's clock (±10 minutes by default). The
    /// client signs its server-corrected clock, so the window covers the drift since its last reply and a frame's
    /// time on the way; a frame is taken once within it.
    /// </summary>
    public TimeSpan DispatchWindow { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>The most dispatch frame signatures remembered to refuse a repeat (65,536 by default); the oldest are forgotten first.</summary>
    public int DispatchRememberedFrames { get; init; } = 65_536;

    /// <summary>
    /// How long a refresh token lives (30 days by default). Each refresh hands out a new one with a life of its own;
    /// the one it replaces stays good until the new one is first used.
    /// </summary>
    public TimeSpan RefreshTokenLifetime { get; init; } = TimeSpan.FromDays(30);

    /// <summary>The most live token pairs a device's account holds (3 by default); a login or refresh past it retires the oldest.</summary>
    public int MaxTokenPairsPerDevice { get; init; } = 3;
}
