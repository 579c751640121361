using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Newtonsoft.Json.Linq;
using ZorCommon.Network;

namespace SampleBackend;

/// <summary>
/// The CAS service (POST): "/api/rt" issues one-time request tokens to a signed, timely call, each for the client
/// and action it names; "/login/third" (provider "androidDevice" only) turns a request token issued for that
/// action and a device id (inside the AES login code) into the device account's tokens;
/// "/oauth/token" (multipart form) renews them from the refresh token; "/api/destroy" deletes the account of a
/// live access token. Client id, secret and signature labels come from the shared protocol settings.
/// Refusals are ordinary replies with a non-zero code.
/// </summary>
internal static class CasEndpoints
{
    /// <summary>The action of a device login's request token, which is also the provider its login names.</summary>
    internal const string DeviceLoginAction = "androidDevice";

    // The refresh form carries four short fields.
    private static readonly FormOptions FormOptions = new() { ValueCountLimit = BodyLimit.FormParts, MultipartBodyLengthLimit = BodyLimit.Small };

    public static void Map(WebApplication app, BackendState state)
    {
        var store = CasStore.For(state);

        app.MapPost(CasControls.RequestTokenPath, async (HttpContext context) =>
        {
            var settings = ProtocolSettings.Current;
            var body = await ReadJson(context);
            var clientId = Text(body, "clientId");
            var action = Text(body, "action");
            var ts = Text(body, "timestamp");
            if (body == null || clientId == null || action == null || ts == null || Text(body, "sign") is not { } sign)
            {
                await JsonEndpoints.WriteEnvelope(context, state, 40000, "malformed request", null);
                return;
            }
            if (!BackendCrypto.FixedEquals(clientId, settings.CasClientId))
            {
                await JsonEndpoints.WriteEnvelope(context, state, 40001, "unknown client", null);
                return;
            }
            var sep = settings.CasSignSeparator;
            if (!BackendCrypto.FixedEquals(sign, BackendCrypto.Md5(clientId + sep + settings.CasClientSecret + sep + action + sep + ts)))
            {
                await JsonEndpoints.WriteEnvelope(context, state, 40002, "bad signature", null);
                return;
            }
            // The device sends its local wall-clock time, so the window is wide.
            if (!long.TryParse(ts, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) || !ClientTimestamps.SecondsWithin(seconds, state.NowMillis))
            {
                await JsonEndpoints.WriteEnvelope(context, state, ClientTimestamps.RefusalCode, "timestamp out of range", null);
                return;
            }
            var token = store.IssueRequestToken(clientId, action);
            await JsonEndpoints.WriteEnvelope(context, state, 0, "success", new JObject { ["requestToken"] = token });
        });

        app.MapPost(CasControls.LoginPath, async (HttpContext context) =>
        {
            var settings = ProtocolSettings.Current;
            var body = await ReadJson(context);
            var clientId = Text(body, "client_id");
            var code = Text(body, "code");
            var deviceId = Text(body, "deviceId");
            var provider = Text(body, "provider");
            if (clientId == null || code == null || provider == null)
            {
                await WriteRefusal(context, state, 40000, "malformed request");
                return;
            }
            if (!BackendCrypto.FixedEquals(clientId, settings.CasClientId))
            {
                await WriteRefusal(context, state, 40001, "unknown client");
                return;
            }
            if (provider != DeviceLoginAction)
            {
                await WriteRefusal(context, state, 40014, "unsupported provider");
                return;
            }
            JObject payload;
            try
            {
                payload = BackendJson.Parse(DecryptLoginCode(code, settings.CasClientSecret)) as JObject ?? throw new FormatException("not an object");
            }
            catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException or Newtonsoft.Json.JsonException)
            {
                await WriteRefusal(context, state, 40013, "login code does not decrypt");
                return;
            }
            var requestToken = Text(payload, "requestToken");
            // A token serves the action it was issued for: a token of another action is refused and stays unspent.
            if (string.IsNullOrEmpty(requestToken) || !store.SpendRequestToken(requestToken, clientId, provider))
            {
                await WriteRefusal(context, state, 40010, "request token invalid, used or expired");
                return;
            }
            var innerDeviceId = Text(payload, "deviceId");
            if (string.IsNullOrEmpty(deviceId) || string.IsNullOrEmpty(innerDeviceId))
            {
                await WriteRefusal(context, state, 40012, "empty device id");
                return;
            }
            if (!BackendCrypto.FixedEquals(deviceId, innerDeviceId))
            {
                await WriteRefusal(context, state, 40011, "device ids differ");
                return;
            }
            await WritePair(context, state, store.LoginDevice(clientId, deviceId));
        });

        app.MapPost(CasControls.RefreshPath, async (HttpContext context) =>
        {
            var settings = ProtocolSettings.Current;
            if (!context.Request.HasFormContentType)
            {
                await WriteRefusal(context, state, 40000, "not a form");
                return;
            }
            IFormCollection form;
            try
            {
                form = await context.Request.ReadFormAsync(FormOptions, context.RequestAborted);
            }
            // A body cut short or over its limit is the request guard's to answer.
            catch (Exception e) when (e is InvalidDataException or IOException && e is not BadHttpRequestException && !context.RequestAborted.IsCancellationRequested)
            {
                await WriteRefusal(context, state, 40000, "malformed form");
                return;
            }
            if (!BackendCrypto.FixedEquals(form["client_id"].ToString(), settings.CasClientId)
                || !BackendCrypto.FixedEquals(form["client_secret"].ToString(), settings.CasClientSecret))
            {
                await WriteRefusal(context, state, 40001, "unknown client");
                return;
            }
            if (form["grant_type"].ToString() != "refresh_token")
            {
                await WriteRefusal(context, state, 40004, "unsupported grant type");
                return;
            }
            var refreshToken = form["refresh_token"].ToString();
            var (code, pair) = refreshToken.Length == 0 ? (10404, null) : store.Refresh(settings.CasClientId, refreshToken);
            if (pair == null)
            {
                await WriteRefusal(context, state, code, code == 10002 ? "user unregistered" : "refresh token invalid");
                return;
            }
            await WritePair(context, state, pair);
        });

        app.MapPost(CasControls.DestroyPath, async (HttpContext context) =>
        {
            var settings = ProtocolSettings.Current;
            var body = await ReadJson(context);
            var clientId = Text(body, "clientId");
            var openId = Text(body, "openid");
            var accessToken = Text(body, "access_token");
            if (clientId == null || openId == null || accessToken == null || Text(body, "sign") is not { } sign)
            {
                await JsonEndpoints.WriteEnvelope(context, state, 40000, "malformed request", null);
                return;
            }
            if (!BackendCrypto.FixedEquals(clientId, settings.CasClientId))
            {
                await JsonEndpoints.WriteEnvelope(context, state, 40001, "unknown client", null);
                return;
            }
            var expected = BackendCrypto.Md5(settings.CasDestroyClientIdLabel + clientId + settings.CasDestroySecretLabel + settings.CasClientSecret
                + settings.CasDestroyTokenLabel + accessToken + settings.CasDestroyClose);
            if (!BackendCrypto.FixedEquals(sign, expected))
            {
                await JsonEndpoints.WriteEnvelope(context, state, 40002, "bad signature", null);
                return;
            }
            var result = store.Destroy(openId, accessToken);
            await JsonEndpoints.WriteEnvelope(context, state, result, result == 0 ? "success" : "token does not belong to the account", null);
        });
    }

    /// <summary>The login payload: AES-ECB (PKCS7) under the UTF-8 of the secret's characters 8 to 23.</summary>
    internal static string DecryptLoginCode(string code, string clientSecret)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(clientSecret.Substring(8, 16));
        return Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(code), PaddingMode.PKCS7));
    }

    private static async Task<JObject?> ReadJson(HttpContext context)
    {
        var text = await new StreamReader(context.Request.Body, Encoding.UTF8).ReadToEndAsync(context.RequestAborted);
        try
        {
            return BackendJson.Parse(text) as JObject;
        }
        catch (Newtonsoft.Json.JsonException)
        {
            return null;
        }
    }

    private static string? Text(JObject? body, string name) =>
        body?[name] is JValue { Type: JTokenType.String } v ? (string?)v : null;

    private static Task WritePair(HttpContext context, BackendState state, TokenPair pair) => WriteJson(context, new JObject
    {
        ["code"] = 0,
        ["msg"] = "success",
        ["timestamp"] = state.NowMillis,
        ["access_token"] = pair.AccessToken,
        ["refresh_token"] = pair.RefreshToken,
        ["openid"] = pair.OpenId,
        ["scope"] = "userinfo_full",
        ["token_type"] = "bearer",
        ["expires_in"] = pair.ExpiresInSeconds,
    });

    private static Task WriteRefusal(HttpContext context, BackendState state, int code, string msg) => WriteJson(context, new JObject
    {
        ["code"] = code,
        ["msg"] = msg,
        ["timestamp"] = state.NowMillis,
    });

    private static Task WriteJson(HttpContext context, JObject value)
    {
        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync(BackendJson.Write(value), context.RequestAborted);
    }
}
