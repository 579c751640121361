using System.Globalization;
using System.Text.Json;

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
                // The envelope is read once more only when its bytes are not plain JSON the reader below can vouch for.
                if (!json.TextIsFrom(httpHttpResponse.RawData) || !TryReadTimestamp(httpHttpResponse.RawData, out serverTime))
                {
                    var envelope = NetworkJson.Deserialize<Result>(text);
                    serverTime = envelope?.timestamp ?? 0;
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

    private enum Member { Other, Code, Msg, Timestamp, Unsure }

    /// <summary>
    /// The envelope's timestamp read from the reply bytes without building the envelope: true only when the bytes
    /// are strict JSON whose top-level object holds the envelope's members in their plain forms (an integer code and
    /// timestamp, a text or null msg, names without escapes), so that the serializer would read the same timestamp
    /// and no error. Anything else is left to the serializer.
    /// </summary>
    private static bool TryReadTimestamp(ReadOnlySpan<byte> utf8, out long timestamp)
    {
        timestamp = 0;
        try
        {
            var reader = new Utf8JsonReader(utf8);
            if (!reader.Read()) return false;
            if (reader.TokenType == JsonTokenType.Null) return !reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject) return false;
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject) return !reader.Read();
                var member = NameOf(ref reader);
                if (member == Member.Unsure || !reader.Read()) return false;
                switch (member)
                {
                    case Member.Timestamp:
                        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt64(out timestamp)) return false;
                        break;
                    case Member.Code:
                        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out _)) return false;
                        break;
                    case Member.Msg:
                        if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.Null)) return false;
                        break;
                    default:
                        reader.Skip();
                        break;
                }
            }
            return false;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    // The serializer matches member names without regard to case; names it might match otherwise are left to it.
    private static Member NameOf(ref Utf8JsonReader reader)
    {
        if (reader.ValueIsEscaped) return Member.Unsure;
        var name = reader.ValueSpan;
        foreach (var b in name)
        {
            if (b >= 0x80) return Member.Unsure;
        }
        if (AsciiEquals(name, "timestamp"u8)) return Member.Timestamp;
        if (AsciiEquals(name, "code"u8)) return Member.Code;
        if (AsciiEquals(name, "msg"u8)) return Member.Msg;
        return Member.Other;
    }

    private static bool AsciiEquals(ReadOnlySpan<byte> name, ReadOnlySpan<byte> lower) =>
        System.Text.Ascii.EqualsIgnoreCase(name, lower);
}
