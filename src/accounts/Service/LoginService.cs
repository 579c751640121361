using System.Globalization;
using System.Security.Cryptography;
using GameEngine;
using ZorCommon.GameLogin.Bean;
using ZorCommon.Network;

namespace ZorCommon.GameLogin.Service;

/// <summary>
/// The four CAS calls, each one request through <see cref="NetworkUtil"/> to the configured CAS base URL, on the
/// main thread. No state: the configuration is read at every call, the signature labels come from the shared
/// protocol settings. A network failure completes with the default reply, never with an error; an error while a
/// call is built (a short client secret, an encryption error) fails the task before anything is sent.
/// Every request carries the <see cref="GameLoginConstant.CasRequestKey"/> mark in its context.
/// </summary>
public class LoginService
{
    /// <summary>The provider and request-token action of device logins.</summary>
    internal const string DeviceProvider = "androidDevice";

    internal const string RequestTokenPath = "/api/rt";
    internal const string LoginPath = "/login/third";
    internal const string RefreshPath = "/oauth/token";
    internal const string DestroyPath = "/api/destroy";

    // Where the login code's key starts in the client secret, and its length.
    private const int LoginKeyStart = 8;
    private const int LoginKeyLength = 16;

    /// <summary>
    /// The device's local wall-clock time since 1970-01-01 00:00, both as plain calendar values, in whole seconds
    /// (halfway rounds to even): the time-zone offset is included.
    /// </summary>
    internal long TimeStamp
    {
        get
        {
            var local = EngineClock.LocalNow.DateTime;
            var seconds = (local - new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified)).Ticks / (decimal)TimeSpan.TicksPerSecond;
            return (long)Math.Round(seconds, MidpointRounding.ToEven);
        }
    }

    internal string? GetBaseUrl() => AccountManager.GetLoginConfig()?.CasBaseUrl;

    internal string? GetClientId() => AccountManager.GetLoginConfig()?.CasClientId;

    internal string? GetClientSecret() => AccountManager.GetLoginConfig()?.CasClientSecret;

    /// <summary>"/api/rt": a one-time request token for the action, signed with the client secret.</summary>
    internal async Task<Result<RequestTokenData>?> GetRequestToken(string action)
    {
        var settings = ProtocolSettings.Current;
        var ts = TimeStamp.ToString(CultureInfo.InvariantCulture);
        var sep = settings.CasSignSeparator;
        var clientId = GetClientId();
        var sign = EncryptUtils.Md5Encrypt(clientId + sep + GetClientSecret() + sep + action + sep + ts);
        var body = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["clientId"] = clientId,
            ["action"] = action,
            ["timestamp"] = ts,
            ["sign"] = sign ?? "",
        };
        return await NetworkUtil.JsonRequest<Result<RequestTokenData>>(RequestTokenPath, body, HttpMethods.Post, GetBaseUrl(), true, CasContext());
    }

    /// <summary>"/oauth/token": renews the credentials with the refresh token (multipart form); none on failure.</summary>
    internal async Task<CasAuthData?> RefreshToken(string? refreshToken)
    {
        var fields = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["client_id"] = GetClientId(),
            ["client_secret"] = GetClientSecret(),
            ["grant_type"] = "refresh_token",
            ["refresh_token"] = refreshToken,
        };
        return await NetworkUtil.FormRequest<CasAuthData>(RefreshPath, fields, HttpMethods.Post, GetBaseUrl(), true, CasContext());
    }

    /// <summary>
    /// "/login/third": the device login. The login code is the AES text of the login payload under 16 characters
    /// of the client secret; it is masked in the request's log line, as the device id is everywhere.
    /// </summary>
    internal async Task<CasAuthData?> LoginVisitorInner(string? requestToken, string? deviceId)
    {
        var payload = NetworkJson.Serialize(new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["requestToken"] = requestToken,
            ["userName"] = "",
            ["nickName"] = "",
            ["deviceId"] = deviceId,
        });
        var secret = GetClientSecret() ?? "";
        if (secret.Length < LoginKeyStart + LoginKeyLength)
            throw new CryptographicException("The CAS client secret is shorter than 24 characters.");
        var code = EncryptUtils.AesEncrypt(payload, secret.Substring(LoginKeyStart, LoginKeyLength), "", CipherMode.ECB, PaddingMode.PKCS7);
        var body = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["client_id"] = GetClientId(),
            ["code"] = code,
            ["scope"] = "userinfo_full",
            ["provider"] = DeviceProvider,
            ["deviceId"] = deviceId,
        };
        var context = CasContext();
        context[HttpContextKey.LogMaskNames] = new[] { "code" };
        return await NetworkUtil.JsonRequest<CasAuthData>(LoginPath, body, HttpMethods.Post, GetBaseUrl(), true, context);
    }

    /// <summary>"/api/destroy": deletes the account on the server; the caller looks only at the code.</summary>
    internal async Task<Result<object>?> Destroy(string? openId, string? accessToken)
    {
        var settings = ProtocolSettings.Current;
        var clientId = GetClientId();
        var sign = EncryptUtils.Md5Encrypt(settings.CasDestroyClientIdLabel + clientId + settings.CasDestroySecretLabel + GetClientSecret()
            + settings.CasDestroyTokenLabel + accessToken + settings.CasDestroyClose);
        var body = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["clientId"] = clientId,
            ["openid"] = openId,
            ["sign"] = sign ?? "",
            ["access_token"] = accessToken,
        };
        return await NetworkUtil.JsonRequest<Result<object>>(DestroyPath, body, HttpMethods.Post, GetBaseUrl(), true, CasContext());
    }

    private static Dictionary<string, object?> CasContext() =>
        new(StringComparer.Ordinal) { [GameLoginConstant.CasRequestKey] = true };
}
