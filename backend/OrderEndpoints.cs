using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json.Linq;
using ZorCommon.Network;

namespace SampleBackend;

/// <summary>
/// Order delivery, "/api/order/deliver" (POST, encrypted JSON like "/api/secure/echo"): the data carries
/// "serialId", "orderId" and "goodsId"; the answer's encrypted data is the granted items [{"ID","Count"}].
/// The access token must be a live token of the body's open id: otherwise the envelope carries the CAS code
/// (10402 expired, so the client refreshes and sends again; 10404 invalid; 10002 unregistered). Each charge (serial id and
/// "orderId", a missing one the same charge as any) is granted once (<see cref="OrderGrants"/>); a repeat answers the same items. Unknown goods
/// answer code 404, a serial id of another account code 403, both without data; a body that does not decrypt,
/// HTTP 400; an unknown client key, HTTP 401.
/// </summary>
internal static class OrderEndpoints
{
    public const string DeliverPath = "/api/order/deliver";

    public static void Map(WebApplication app, BackendState state)
    {
        var grants = new OrderGrants(state);
        app.MapPost(DeliverPath, async (HttpContext context) =>
        {
            var settings = ProtocolSettings.Current;
            if (await BackendJson.ReadObjectAsync(context) is not { } body)
            {
                await Reject(context, state, 400, "body is not a JSON object");
                return;
            }
            if (Text(body, "clientKey") is not { } clientKey || Text(body, "accessToken") is not { } token || Text(body, "openId") is not { Length: > 0 } openId)
            {
                await Reject(context, state, 400, "missing common parameter");
                return;
            }
            if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(clientKey), Encoding.UTF8.GetBytes(settings.DemoClientKey ?? "")))
            {
                await Reject(context, state, 401, "unknown client");
                return;
            }

            // The open id in the body decides whose grant this is, so it must be the token's own.
            var access = CasStore.For(state).CheckAccess(openId, token);
            if (access != 0)
            {
                await JsonEndpoints.WriteEnvelope(context, state, access, access switch
                {
                    10402 => "token expired",
                    10002 => "user unregistered",
                    _ => "token invalid",
                }, null);
                return;
            }

            var key = BackendCrypto.DeriveKey(settings.DemoClientSecret ?? "", settings.KeySeparator, token);
            JObject data;
            try
            {
                var cipher = Text(body, "data") ?? throw new FormatException("no data");
                data = BackendJson.Parse(BackendCrypto.Decrypt(cipher, key)) as JObject ?? throw new FormatException("data is not an object");
            }
            catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException or Newtonsoft.Json.JsonException)
            {
                await Reject(context, state, 400, "data does not decrypt");
                return;
            }
            if (Text(data, "serialId") is not { Length: > 0 } serialId || Text(data, "goodsId") is not { Length: > 0 } goodsId)
            {
                await JsonEndpoints.WriteEnvelope(context, state, 400, "missing serialId or goodsId", null);
                return;
            }

            JArray items;
            try
            {
                items = grants.Grant(serialId, openId, Text(data, "orderId"), goodsId);
            }
            catch (GrantRefused refused)
            {
                await JsonEndpoints.WriteEnvelope(context, state, refused.Code, refused.Message, null);
                return;
            }
            await JsonEndpoints.WriteEnvelope(context, state, 0, "success", BackendCrypto.Encrypt(BackendJson.Write(items), key));
        });
    }

    private static string? Text(JObject o, string name) => o[name] is JValue { Type: JTokenType.String } v ? (string)v! : null;

    private static Task Reject(HttpContext context, BackendState state, int status, string msg)
    {
        context.Response.StatusCode = status;
        return JsonEndpoints.WriteEnvelope(context, state, status, msg, null);
    }
}
