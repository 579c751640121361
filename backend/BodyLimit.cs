using Microsoft.AspNetCore.Http;

namespace SampleBackend;

/// <summary>
/// Endpoint metadata: the most body bytes the endpoint takes, and how it answers a refusal (HTTP status and message;
/// the JSON envelope with the status as its code unless the endpoint has a form of its own). Limits are small
/// because the client's requests are: JSON, encrypted JSON, the CAS calls and dispatch frames carry a few hundred
/// bytes, so <see cref="Small"/> leaves ample room; only the form echo takes files.
/// </summary>
internal sealed record BodyLimit(long MaxBytes, Func<HttpContext, BackendState, int, string, Task>? Refusal = null)
{
    /// <summary>JSON, encrypted JSON, the CAS calls and dispatch frames; also every endpoint without a limit of its own.</summary>
    public const long Small = 64 * 1024;

    /// <summary>The form echo, which takes files.</summary>
    public const long Form = 4 * 1024 * 1024;

    /// <summary>The most parts a form may have.</summary>
    public const int FormParts = 1024;

    /// <summary>The most bytes an echo endpoint sends back.</summary>
    public const int EchoReply = 1024 * 1024;

    /// <summary>The limit of endpoints that set none.</summary>
    public static readonly BodyLimit Default = new(Small);

    /// <summary>The limit of the request's endpoint (routing has run), or <see cref="Default"/>.</summary>
    public static BodyLimit Of(HttpContext context) => context.GetEndpoint()?.Metadata.GetMetadata<BodyLimit>() ?? Default;

    /// <summary>Answers a refusal in the endpoint's form.</summary>
    public Task Refuse(HttpContext context, BackendState state, int status, string msg) =>
        (Refusal ?? JsonEndpoints.Refuse)(context, state, status, msg);
}
