namespace ZorCommon.Network.Tests;

/// <summary>An interceptor that records its calls into a shared list and can run extra work in either hook.</summary>
public sealed class RecordingInterceptor(string name, List<string> calls) : Interceptor
{
    public Action<HttpRequest>? OnRequestAction { get; init; }

    public Func<HttpResponse, HttpResponse>? ReplaceReply { get; init; }

    /// <summary>The request's context as this hook saw it (a copy).</summary>
    public Dictionary<string, object?>? SeenContext { get; private set; }

    public override Task OnRequest(HttpRequest httpHttpRequest)
    {
        calls.Add(name + ".request");
        SeenContext = new Dictionary<string, object?>(httpHttpRequest.Context);
        OnRequestAction?.Invoke(httpHttpRequest);
        return Task.CompletedTask;
    }

    public override Task<HttpResponse> OnResponse(HttpResponse httpHttpResponse, HttpRequest baseHttpRequest)
    {
        calls.Add(name + ".response");
        return Task.FromResult(ReplaceReply?.Invoke(httpHttpResponse) ?? httpHttpResponse);
    }
}
