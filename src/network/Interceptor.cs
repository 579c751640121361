namespace ZorCommon.Network;

/// <summary>
/// A pair of hooks that the pipeline runs around every typed request sent with interception on,
/// on the main thread, in registration order. An error from either hook ends the request on the
/// pipeline's error path (default reply).
/// </summary>
public abstract class Interceptor
{
    protected Interceptor() { }

    /// <summary>Runs before the request goes out; may wait and may change the request.</summary>
    public virtual Task OnRequest(HttpRequest httpHttpRequest) => Task.CompletedTask;

    /// <summary>Runs after the reply came back; completes with the reply the next hooks and the parse receive.</summary>
    public virtual Task<HttpResponse> OnResponse(HttpResponse httpHttpResponse, HttpRequest baseHttpRequest) =>
        Task.FromResult(httpHttpResponse);
}
