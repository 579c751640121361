using System.Globalization;

namespace ZorCommon.Network;

/// <summary>
/// Feeds the server clock: the envelope's "timestamp" of plain and encrypted JSON replies, the
/// "timestamp" header of Protocol Buffers replies. Unreadable replies are ignored silently.
/// </summary>
public class TimeSyncInterceptor : Interceptor
{
    public TimeSyncInterceptor() { }

    /// <summary>Passes the server time to <see cref="TimeSync.FixTime"/>; completes with the reply it received.</summary>
    public override Task<HttpResponse> OnResponse(HttpResponse httpHttpResponse, HttpRequest baseHttpRequest)
    {
        try
        {
            long serverTime = 0;
            if (baseHttpRequest is ProtoRequest)
            {
                serverTime = GetTimestampByHeader(httpHttpResponse);
            }
            else if (baseHttpRequest is NormalJsonRequest json)
            {
                var text = json.DataAsText(httpHttpResponse);
                // The envelope is read once more only when its bytes are not plain JSON the shared reading can vouch for.
                // An encrypted reply's envelope is read for the error report anyway, in whatever form it came.
                var read = json is EncryptedRequest ? json.Envelope(httpHttpResponse) : json.EnvelopeRead(httpHttpResponse);
                if (read is { TimestampSure: true } envelope)
                {
                    serverTime = envelope.Timestamp;
                }
                else
                {
                    var result = NetworkJson.Deserialize<Result>(text);
                    serverTime = result?.timestamp ?? 0;
                }
            }
            TimeSync.FixTime(serverTime);
        }
        catch (Exception)
        {
            // A reply the clock cannot read leaves the clock as it was.
        }
        return Task.FromResult(httpHttpResponse);
    }

    private static long GetTimestampByHeader(HttpResponse httpResponse)
    {
        var headers = httpResponse.Headers;
        if (headers == null || headers.Count == 0 || !headers.TryGetValue("timestamp", out var values)) return 0;
        if (values == null || values.Count == 0) return 0;
        if (!long.TryParse(values[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return 0;
        return value < 0 ? 0 : value;
    }
}
