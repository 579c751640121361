namespace SampleBackend;

/// <summary>How a <see cref="BackendHost"/> runs.</summary>
public sealed class BackendOptions
{
    /// <summary>Where Kestrel listens; only loopback addresses are accepted. Port 0 picks a free port.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";

    /// <summary>The SQLite file; none makes a temporary file that is removed when the host is disposed.</summary>
    public string? DatabasePath { get; init; }

    /// <summary>The server's clock (the envelope's "timestamp"); tests may fake it.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Whether ASP.NET Core writes its own log to the console.</summary>
    public bool ConsoleLog { get; init; }
}
