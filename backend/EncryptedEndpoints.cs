using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json.Linq;
using ZorCommon.Network;

namespace SampleBackend;

/// <summary>
/// The encrypted JSON endpoint "/api/secure/echo" (POST): derives the AES key from the client secret and
/// the body's access token, decrypts "data", checks the common parameters and answers the envelope with
/// "data" encrypted under the same key and the server's "timestamp". A wrong key or a missing parameter
/// is answered with HTTP 400 and a non-zero code; an unknown client key with HTTP 401; a reply longer than
/// <see cref="BodyLimit.EchoReply"/> with HTTP 413.
/// </summary>
internal static class EncryptedEndpoints
{
    private static readonly string[] CommonMembers =
        ["clientKey", "appVerCode", "appVerName", "language", "locale", "timezone", "timestamp", "openId", "accessToken"];

    public static void Map(WebApplication app, BackendState state)
    {
        app.MapPost("/api/secure/echo", async (HttpContext context) =>
        {
            var settings = ProtocolSettings.Current;
            if (await BackendJson.ReadObjectAsync(context) is not { } body)
            {
                await Reject(context, state, 400, "body is not a JSON object");
                return;
            }

            var missing = CommonMembers.FirstOrDefault(m => body[m] is not JValue { Type: JTokenType.String });
            if (missing != null)
            {
                await Reject(context, state, 400, "missing common parameter " + missing);
                return;
            }
            if (!long.TryParse((string)body["timestamp"]!, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _))
            {
                await Reject(context, state, 400, "timestamp is not a number");
                return;
            }
            if (!BackendCrypto.FixedEquals((string)body["clientKey"]!, settings.DemoClientKey ?? ""))
            {
                await Reject(context, state, 401, "unknown client");
                return;
            }

            var key = BackendCrypto.DeriveKey(settings.DemoClientSecret ?? "", settings.KeySeparator, (string)body["accessToken"]!);
            JObject payload;
            try
            {
                var cipher = body["data"] is JValue { Type: JTokenType.String } d ? (string)d! : throw new FormatException("no data");
                payload = BackendJson.Parse(BackendCrypto.Decrypt(cipher, key)) as JObject ?? throw new FormatException("data is not an object");
            }
            catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException or Newtonsoft.Json.JsonException)
            {
                await Reject(context, state, 400, "data does not decrypt");
                return;
            }
            if (payload["requestId"] is not JValue { Type: JTokenType.String } rid || !Guid.TryParseExact((string)rid!, "D", out _))
            {
                await Reject(context, state, 400, "data has no request id");
                return;
            }

            var reply = new JObject
            {
                ["requestId"] = rid,
                ["payload"] = payload,
                ["openId"] = body["openId"],
                ["locale"] = body["locale"],
                ["timezone"] = body["timezone"],
                ["appVerName"] = body["appVerName"],
            };
            await JsonEndpoints.WriteEcho(context, state, 0, "success", BackendCrypto.Encrypt(BackendJson.Write(reply), key));
        });
    }

    private static Task Reject(HttpContext context, BackendState state, int status, string msg)
    {
        context.Response.StatusCode = status;
        return JsonEndpoints.WriteEnvelope(context, state, status, msg, null);
    }
}
