namespace ZorCommon.Network;

/// <summary>The backend client's configuration, filled by the game and handed to <see cref="NetworkUtil.Init"/>.</summary>
public class HttpConfig
{
    /// <summary>Base of request URLs when a call gives no base URL.</summary>
    public string? BaseUrl;

    /// <summary>Time allowed to connect to the server.</summary>
    public TimeSpan ConnectTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Time allowed for the whole request.</summary>
    public TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    /// <summary>URI of an HTTP proxy; used only when not empty (otherwise no proxy at all).</summary>
    public string? ProxyServer { get; set; }

    /// <summary>Most retries of a request that failed before it was sent.</summary>
    public int RetryCount { get; set; }

    /// <summary>Whether the subsystem writes log lines.</summary>
    public bool EnableLog;

    /// <summary>Whether Protocol Buffers replies must carry a valid signature.</summary>
    public bool CheckResponse;
}
