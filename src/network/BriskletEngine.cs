using System.Net;
using System.Net.Sockets;
using GameEngine;
using Polly;
using Polly.Retry;

namespace ZorCommon.Network;

/// <summary>
/// The installed transport engine, over <see cref="System.Net.Http.HttpClient"/> with a
/// <see cref="SocketsHttpHandler"/>: the configured connect and whole-request time-outs (told apart),
/// a proxy only when <see cref="HttpConfig.ProxyServer"/> is set, no automatic redirects, and at most
/// <see cref="HttpConfig.RetryCount"/> retries of failures that happened before the request was sent, and reply
/// bodies of at most <see cref="HttpConfig.MaxResponseSize"/> bytes. A transport failure never fails the operation: it is logged, classified by <see cref="ServerErrorParser"/>
/// and answered with a reply whose <see cref="HttpResponse.StatusCode"/> is -1. Resumes on the caller's context.
/// </summary>
public class BriskletEngine : IHttpEngine
{
    private static readonly HttpMethod Merge = new("MERGE");
    private static readonly HttpMethod Query = new("QUERY");

    // First buffer for a body of unannounced length; it doubles up to the limit as the body arrives.

    private HttpConfig? _httpConfig;
    private System.Net.Http.HttpClient? _client;
    private ResiliencePipeline _retry = ResiliencePipeline.Empty;
    private bool _proxyUnusable;

    /// <summary>Called before each retry, on the thread of the failed attempt (tests).</summary>
    internal Action? Retrying { get; set; }

    /// <summary>Takes the configuration and builds the HTTP client for it.</summary>
    public void SetConfig(HttpConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        _httpConfig = config;
        var connectTimeout = config.ConnectTimeout;
        var useProxy = !string.IsNullOrEmpty(config.ProxyServer);
        // A proxy text that does not parse fails each send (the pipeline reports it), not the set-up.
        Uri? proxy = null;
        _proxyUnusable = useProxy && !Uri.TryCreate(config.ProxyServer, UriKind.Absolute, out proxy);
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseProxy = proxy != null,
            Proxy = proxy == null ? null : new WebProxy(proxy),
            ConnectCallback = (context, token) => ConnectAsync(context.DnsEndPoint, connectTimeout, token),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        };
        _client = new System.Net.Http.HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        _retry = config.RetryCount > 0
            ? new ResiliencePipelineBuilder().AddRetry(new RetryStrategyOptions
            {
                MaxRetryAttempts = config.RetryCount,
                Delay = TimeSpan.Zero,
                BackoffType = DelayBackoffType.Constant,
                // Only a request that never left this machine may go again: anything later might have reached the server.
                ShouldHandle = new PredicateBuilder().Handle<HttpRequestException>(e => FindInChain<ConnectFailedException>(e) != null),
                OnRetry = _ =>
                {
                    Retrying?.Invoke();
                    return default;
                },
            }).Build()
            : ResiliencePipeline.Empty;
    }

    /// <summary>
    /// Sends the request. Completes with the reply for any HTTP status; with a failure reply
    /// (<see cref="HttpResponse.IsSuccess"/> false, status -1, nothing else) after an error, abort or
    /// time-out. A URL that does not parse, a body that cannot be built or an unusable header fails the operation.
    /// </summary>
    public async Task<HttpResponse> Send(HttpRequest httpRequest)
    {
        ArgumentNullException.ThrowIfNull(httpRequest);
        var config = _httpConfig ?? throw new InvalidOperationException("BriskletEngine.SetConfig has not been called.");
        if (_proxyUnusable) throw new UriFormatException("The proxy server is not an absolute URI.");
        var client = _client!;
        var uri = new Uri(httpRequest.Url ?? throw new UriFormatException("The request has no URL."), UriKind.Absolute);
        var method = ToHttpMethod(httpRequest.Method);
        var body = httpRequest.GetRequestBody();
        var headers = httpRequest.Headers.ToArray();
        // Built before anything is sent, so an unusable header fails here; the first attempt sends it (and disposes
        // it), a retry builds anew.
        var message = BuildMessage(method, uri, body, headers);
        var limit = config.ResponseLimit;

        httpRequest.State = HttpRequestState.Processing;
        using var whole = new CancellationTokenSource();
        whole.CancelAfter(config.RequestTimeout);
        try
        {
            var reply = _retry == ResiliencePipeline.Empty
                ? await Attempt(client, message, method, limit, whole.Token)
                : await WithRetries(client, message, method, uri, body, headers, limit, whole.Token);
            httpRequest.State = HttpRequestState.Finished;
            return reply;
        }
        catch (Exception e) when (Classify(e, whole.IsCancellationRequested) is { } state)
        {
            httpRequest.State = state;
            var error = new AsyncHttpException(0, DescribeFailure(state, e), null, e);
            NetworkUtil.LogErrorFallback(error);
            ServerErrorParser.ParserError("NetWorkUtil", httpRequest, error, "");
            return new HttpResponse { IsSuccess = false, StatusCode = -1 };
        }
    }

    // Through the retry pipeline: the first attempt sends the message built before, a retry builds anew.
    private async Task<HttpResponse> WithRetries(System.Net.Http.HttpClient client, HttpRequestMessage first, HttpMethod method, Uri uri,
        byte[]? body, KeyValuePair<string, string>[] headers, int limit, CancellationToken token)
    {
        HttpRequestMessage? pending = first;
        // The retry pipeline's default context awaits without the caller's context: on the main thread every reply
        // then went through the thread pool and was posted back, a main-loop frame later. Staying on it saves the trip.
        var context = ResilienceContextPool.Shared.Get(continueOnCapturedContext: true, cancellationToken: token);
        try
        {
            return await _retry.ExecuteAsync(attempt => new ValueTask<HttpResponse>(Attempt(client,
                Interlocked.Exchange(ref pending, null) ?? BuildMessage(method, uri, body, headers), method, limit, attempt.CancellationToken)), context);
        }
        finally
        {
            ResilienceContextPool.Shared.Return(context);
            pending?.Dispose();
        }
    }

    // One send of a built message: the reply with its body (at most the limit) and its headers, copied when read.
    private static async Task<HttpResponse> Attempt(System.Net.Http.HttpClient client, HttpRequestMessage message, HttpMethod method, int limit, CancellationToken token)
    {
        using (message)
        {
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token);
            var status = (int)response.StatusCode;
            var data = await ReadBody(response, HasBody(method, status), limit, token);
            return new HttpResponse
            {
                RawData = data,
                StatusCode = status,
                Message = response.ReasonPhrase,
                IsSuccess = status is >= 200 and <= 299 or 304,
                Headers = new ReplyHeaders(response.Headers, response.Content.Headers),
            };
        }
    }

    // Never holds more than the limit: see BoundedContent.
    private static async Task<byte[]> ReadBody(HttpResponseMessage response, bool hasBody, int limit, CancellationToken token)
    {
        if (!hasBody) return [];
        return await BoundedContent.ReadAsync(response.Content, limit, token)
            ?? throw new ResponseTooLargeException($"The reply is larger than the limit of {limit} bytes.");
    }

    // Replies to HEAD, 1xx, 204 and 304 carry no body whatever their Content-Length says.
    private static bool HasBody(HttpMethod method, int status) =>
        method != HttpMethod.Head && status is >= 200 and not 204 and not 304;

    private static HttpRequestState? Classify(Exception e, bool requestTimedOut)
    {
        if (FindInChain<ResponseTooLargeException>(e) != null) return HttpRequestState.ResponseTooLarge;
        if (FindInChain<ConnectTimeoutException>(e) != null) return HttpRequestState.ConnectionTimedOut;
        if (e is OperationCanceledException) return requestTimedOut ? HttpRequestState.TimedOut : HttpRequestState.Aborted;
        if (e is HttpRequestException or IOException or SocketException) return HttpRequestState.Error;
        return null;
    }

    private static string DescribeFailure(HttpRequestState state, Exception e) => state switch
    {
        HttpRequestState.TimedOut => "The request timed out.",
        HttpRequestState.ConnectionTimedOut => "Connecting to the server timed out.",
        HttpRequestState.Aborted => "The request was aborted.",
        _ => e.InnerException is { } inner && e.InnerException is not ConnectFailedException ? e.Message + " " + inner.Message : e.Message,
    };

    private static HttpRequestMessage BuildMessage(HttpMethod method, Uri uri, byte[]? body, KeyValuePair<string, string>[] headers)
    {
        var message = new HttpRequestMessage(method, uri);
        if (body != null) message.Content = new ByteArrayContent(body);
        foreach (var (name, value) in headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            message.Content ??= new ByteArrayContent([]);
            if (!message.Content.Headers.TryAddWithoutValidation(name, value))
                throw new ArgumentException($"The header \"{name}\" cannot be sent.");
        }
        // The client writes CONNECT in authority form from the Host header, which it does not fill in itself.
        if (method == HttpMethod.Connect && message.Headers.Host == null) message.Headers.Host = uri.Authority;
        return message;
    }

    private static HttpMethod ToHttpMethod(HttpMethods method) => method switch
    {
        HttpMethods.Get => HttpMethod.Get,
        HttpMethods.Head => HttpMethod.Head,
        HttpMethods.Post => HttpMethod.Post,
        HttpMethods.Put => HttpMethod.Put,
        HttpMethods.Delete => HttpMethod.Delete,
        HttpMethods.Patch => HttpMethod.Patch,
        HttpMethods.Merge => Merge,
        HttpMethods.Options => HttpMethod.Options,
        HttpMethods.Connect => HttpMethod.Connect,
        HttpMethods.Query => Query,
        _ => throw new ArgumentOutOfRangeException(nameof(method), method, "Unknown request method."),
    };

    private static async ValueTask<Stream> ConnectAsync(DnsEndPoint endPoint, TimeSpan timeout, CancellationToken token)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
        limit.CancelAfter(timeout);
        try
        {
            await socket.ConnectAsync(endPoint, limit.Token);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            socket.Dispose();
            throw new ConnectTimeoutException($"Connecting to {endPoint.Host}:{endPoint.Port} timed out.");
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            socket.Dispose();
            throw new ConnectFailedException(e.Message, e);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static T? FindInChain<T>(Exception? e) where T : Exception
    {
        for (; e != null; e = e.InnerException)
        {
            if (e is T found) return found;
        }
        return null;
    }

    /// <summary>Connecting failed: nothing of the request was sent.</summary>
    private class ConnectFailedException(string message, Exception? inner = null) : IOException(message, inner);

    /// <summary>The reply body is larger than the configured limit; it was not read whole.</summary>
    private sealed class ResponseTooLargeException(string message) : IOException(message);

    /// <summary>Connecting took longer than the connect time-out: nothing of the request was sent.</summary>
    private sealed class ConnectTimeoutException(string message) : ConnectFailedException(message);
}
