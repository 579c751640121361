using ZorCommon.Network;

namespace GlimmerForge;

/// <summary>
/// The HTTP status of the last reply to each path, noted by a hook in the backend client's chain that passes every
/// reply on unchanged: the client answers a request that got no reply and one whose reply it could not use with
/// the same default, and the Backend screen tells the two apart. Main thread (the client runs its hooks there).
/// </summary>
public sealed class ReplyStatus : Interceptor
{
    private readonly Dictionary<string, int> _last = new(StringComparer.Ordinal);

    /// <summary>Forgets the replies to <paramref name="path"/>, before a new request to it.</summary>
    public void Forget(string path)
    {
        foreach (var key in _last.Keys.Where(k => k.EndsWith(path, StringComparison.Ordinal)).ToList()) _last.Remove(key);
    }

    /// <summary>The status of the last reply to a path ending in <paramref name="path"/> since it was forgotten; none when no reply came.</summary>
    public int? Of(string path)
    {
        foreach (var (key, status) in _last)
            if (key.EndsWith(path, StringComparison.Ordinal)) return status;
        return null;
    }

    public override Task<HttpResponse> OnResponse(HttpResponse httpHttpResponse, HttpRequest baseHttpRequest)
    {
        // The engine's stand-in for a reply that never came (status -1, nothing else) is no reply.
        if (httpHttpResponse is not { StatusCode: -1, RawData: null } && Uri.TryCreate(baseHttpRequest.Url, UriKind.Absolute, out var url))
            _last[url.AbsolutePath] = httpHttpResponse.StatusCode;
        return Task.FromResult(httpHttpResponse);
    }
}
