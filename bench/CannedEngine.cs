using System.Text;
using ZorCommon.Network;

namespace Benchmarks;

/// <summary>A transport engine that builds the body as the real one does and answers a canned echo at once.</summary>
public sealed class CannedEngine : IHttpEngine
{
    public static readonly byte[] Echo = Encoding.UTF8.GetBytes(
        "{\"code\":0,\"msg\":\"ok\",\"timestamp\":1800000000000,\"data\":{\"method\":\"POST\",\"params\":{\"name\":\"glimmer\",\"count\":3,\"tags\":[\"forge\",\"gem\"]}}}");

    public void SetConfig(HttpConfig config) { }

    public Task<HttpResponse> Send(HttpRequest httpRequest)
    {
        httpRequest.GetRequestBody();
        return Task.FromResult(new HttpResponse
        {
            RawData = Echo, StatusCode = 200, IsSuccess = true,
            Headers = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase),
        });
    }
}
