using GameEngine;

namespace ZorCommon.Network;

/// <summary>
/// A transport engine over the game engine's web-request facility. Of the configuration only the reply limit
/// (<see cref="HttpConfig.MaxResponseSize"/>) is applied (no time-outs, proxy or retries). Fails its operation
/// with <see cref="HttpRequestException"/> on a connection, protocol (HTTP error status) or data error; nothing is
/// reported here, except a reply larger than the limit, which is reported as <see cref="LocalErrorCode.HttpResponseTooLarge"/> first.
/// </summary>
public class QuiloWebRequestEngine : IHttpEngine
{
    private HttpConfig? _httpConfig;

    /// <summary>Stores the configuration.</summary>
    public void SetConfig(HttpConfig config) => _httpConfig = config;

    /// <summary>Sends the request; resumes on the caller's context.</summary>
    public async Task<HttpResponse> Send(HttpRequest httpRequest)
    {
        using var web = new WebRequest(httpRequest.Url ?? "", httpRequest.Method.ToString())
        {
            UploadData = httpRequest.GetRequestBody(),
            MaxDownloadSize = _httpConfig?.ResponseLimit ?? HttpConfig.DefaultMaxResponseSize,
        };
        foreach (var header in httpRequest.Headers) web.SetRequestHeader(header.Key, header.Value);
        await web.SendAsync();
        if (web.DownloadTooLarge)
        {
            httpRequest.State = HttpRequestState.ResponseTooLarge;
            ServerErrorParser.ParserError("NetWorkUtil", httpRequest, new AsyncHttpException((int)web.ResponseCode, web.Error ?? "", null), "");
            throw new HttpRequestException(web.Error);
        }
        if (web.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError)
        {
            System.Net.HttpStatusCode? status = web.ResponseCode > 0 ? (System.Net.HttpStatusCode)web.ResponseCode : null;
            throw new HttpRequestException(web.Error ?? web.Result.ToString(), null, status);
        }
        var headers = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var (name, value) in web.ResponseHeaders) headers[name] = [value];
        return new HttpResponse
        {
            RawData = web.DownloadedData,
            Message = web.Error,
            StatusCode = (int)web.ResponseCode,
            IsSuccess = web.Error == null,
            Headers = headers,
        };
    }
}
