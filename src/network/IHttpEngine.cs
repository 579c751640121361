namespace ZorCommon.Network;

/// <summary>A transport engine: turns one built request into one reply. One engine serves every request in flight.</summary>
public interface IHttpEngine
{
    /// <summary>Takes the configuration; called once by the <see cref="HttpClient"/> constructor.</summary>
    void SetConfig(HttpConfig config);

    /// <summary>Sends the request; the continuation resumes on the caller's context.</summary>
    Task<HttpResponse> Send(HttpRequest httpRequest);
}
