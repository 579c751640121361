namespace GameEngine;

/// <summary>
/// The engine's web request: a URI, a method text, a raw upload and headers, with a buffered
/// download. Await <see cref="SendAsync"/>; the continuation resumes on the caller's context
/// (the main thread in the game). An HTTP error status ends as <see cref="WebRequestResult.ProtocolError"/>,
/// a failure to connect or read as <see cref="WebRequestResult.ConnectionError"/>. "file://" URIs read a local file.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        UseProxy = false,
        AllowAutoRedirect = false,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private bool _sent;

    /// <summary>Makes a request; raises <see cref="UriFormatException"/> for a URI that does not parse.</summary>
    public WebRequest(string uri, string method)
    {
        Uri = new Uri(uri, UriKind.Absolute);
        Method = string.IsNullOrEmpty(method) ? "GET" : method;
    }

    public Uri Uri { get; }
    public string Method { get; }

    /// <summary>The raw bytes to upload, or none.</summary>
    public byte[]? UploadData { get; set; }

    /// <summary>Time-out of the whole request; none waits for ever.</summary>
    public TimeSpan? Timeout { get; set; }

    /// <summary>
    /// Most bytes of the download; none takes any size. A reply that announces more, or sends more, ends as
    /// <see cref="WebRequestResult.DataProcessingError"/> with <see cref="DownloadTooLarge"/> set and nothing
    /// downloaded, without more than this being read.
    /// </summary>
    public int? MaxDownloadSize { get; set; }

    /// <summary>Whether the reply was larger than <see cref="MaxDownloadSize"/>.</summary>
    public bool DownloadTooLarge { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;
    public long ResponseCode { get; private set; }

    /// <summary>The error text, none on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The downloaded bytes (also the body of an error status).</summary>
    public byte[] DownloadedData { get; private set; } = [];

    /// <summary>Reply headers, one value per name (the last one given), names compared exactly.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();

    /// <summary>Headers set on the request, in order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => _headers;

    public void SetRequestHeader(string name, string value) => _headers.Add(new(name, value));

    /// <summary>Sends the request once and completes when it has ended; never fails for transport errors.</summary>
    public async Task SendAsync(CancellationToken cancellationToken = default)
    {
        if (_sent) throw new InvalidOperationException("A web request is sent once.");
        _sent = true;
        if (Uri.IsFile) { ReadFile(); return; }

        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        if (Timeout is { } t) cts.CancelAfter(t);
        using var msg = new HttpRequestMessage(new HttpMethod(Method.ToUpperInvariant()), Uri);
        if (UploadData != null) msg.Content = new ByteArrayContent(UploadData);
        foreach (var (name, value) in _headers)
        {
            if (!msg.Headers.TryAddWithoutValidation(name, value))
            {
                msg.Content ??= new ByteArrayContent([]);
                msg.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }
        try
        {
            using var reply = await Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, cts.Token);
            ResponseCode = (int)reply.StatusCode;
            var headers = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var h in reply.Headers.Concat(reply.Content.Headers)) headers[h.Key] = h.Value.LastOrDefault() ?? "";
            ResponseHeaders = headers;
            var limit = Math.Max(0, MaxDownloadSize ?? Array.MaxLength);
            // Replies to HEAD, 204 and 304 carry no body whatever their Content-Length says.
            var hasBody = !Method.Equals("HEAD", StringComparison.OrdinalIgnoreCase) && ResponseCode is not (204 or 304);
            var data = hasBody ? await BoundedContent.ReadAsync(reply.Content, limit, cts.Token) : [];
            if (data == null)
            {
                DownloadTooLarge = true;
                Result = WebRequestResult.DataProcessingError;
                Error = $"The download is larger than {limit} bytes.";
                return;
            }
            DownloadedData = data;
            if (ResponseCode >= 400)
            {
                Result = WebRequestResult.ProtocolError;
                Error = $"HTTP/1.1 {ResponseCode} {reply.ReasonPhrase}";
            }
            else Result = WebRequestResult.Success;
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            Result = WebRequestResult.ConnectionError;
            Error = "Request timeout";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or NotSupportedException)
        {
            // NotSupportedException: a scheme the transport cannot speak, which addresses from outside may carry.
            Result = WebRequestResult.ConnectionError;
            Error = e.Message;
        }
    }

    private void ReadFile()
    {
        try
        {
            DownloadedData = File.ReadAllBytes(Uri.LocalPath);
            ResponseCode = 200;
            Result = WebRequestResult.Success;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Result = WebRequestResult.ConnectionError;
            Error = "Cannot connect to destination host";
        }
    }

    /// <summary>
    /// Loads a texture from a URI (file:// for local files). Completes with none when the request
    /// fails or the bytes are not an image.
    /// </summary>
    public static async Task<Texture?> LoadTextureAsync(Uri uri, CancellationToken cancellationToken = default)
    {
        using var req = new WebRequest(uri.AbsoluteUri, "GET");
        await req.SendAsync(cancellationToken);
        if (req.Result != WebRequestResult.Success) return null;
        return Texture.FromEncoded(req.DownloadedData, uri);
    }

    public void Dispose() { }
}
