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

    /// <summary>The default of <see cref="MaxResponseSize"/>: 8 MiB.</summary>
    public const int DefaultMaxResponseSize = 8 * 1024 * 1024;

    /// <summary>
    /// Most bytes of a reply body that the transport engines read. A reply that announces more, or sends more
    /// without announcing its length, ends as <see cref="LocalErrorCode.HttpResponseTooLarge"/> with its report,
    /// without more than this being read. 0 or below counts as <see cref="DefaultMaxResponseSize"/>.
    /// </summary>
    public int MaxResponseSize = DefaultMaxResponseSize;

    /// <summary>Whether the subsystem writes log lines.</summary>
    public bool EnableLog;

    /// <summary>Whether Protocol Buffers replies must carry a valid signature.</summary>
    public bool CheckResponse;

    /// <summary>The reply limit in force: <see cref="MaxResponseSize"/>, or its default when that is 0 or below.</summary>
    internal int ResponseLimit => MaxResponseSize > 0 ? MaxResponseSize : DefaultMaxResponseSize;
}
