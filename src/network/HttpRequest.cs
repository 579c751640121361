namespace ZorCommon.Network;

/// <summary>
/// A backend request: URL, method, headers, a per-request context and the transport's final state.
/// The request kinds build the body and parse the reply.
/// </summary>
public abstract class HttpRequest
{
    /// <summary>Request headers; each entry is sent as one header.</summary>
    public Dictionary<string, string> Headers;

    /// <summary>Per-request values: the merged global context and values the kinds and interceptors share.</summary>
    public Dictionary<string, object?> Context;

    /// <summary>The transport's final state of the last send (an <see cref="HttpRequestState"/> for the installed engine); none before.</summary>
    public object? State;

    protected HttpRequest()
    {
        Headers = new Dictionary<string, string>(StringComparer.Ordinal);
        Context = new Dictionary<string, object?>(StringComparer.Ordinal);
    }

    /// <summary>The full request URL.</summary>
    public string? Url { get; set; }

    /// <summary>The request method; <see cref="HttpMethods.Get"/> until set.</summary>
    public HttpMethods Method { get; set; } = HttpMethods.Get;

    /// <summary>The body to send; called by the transport once per send.</summary>
    public abstract byte[] GetRequestBody();

    /// <summary>Turns the reply into the caller's reply type; raises when the reply cannot be read.</summary>
    public abstract T? ParseResponseBody<T>(HttpResponse httpResponse);

    /// <summary>Drops what the request cached from an earlier send, before a resend.</summary>
    public abstract void Clean();

    /// <summary>Whether <see cref="ReadReplyAhead"/> has work worth a worker thread for this reply.</summary>
    internal virtual bool ReadsReplyAhead(HttpResponse reply) => false;

    /// <summary>
    /// Reads into the request's caches what its hooks and parse will take from the reply, on a worker thread while
    /// nothing else touches the request; never raises (a hook that needs what failed raises the error itself).
    /// </summary>
    internal virtual void ReadReplyAhead(HttpResponse reply) { }
}
