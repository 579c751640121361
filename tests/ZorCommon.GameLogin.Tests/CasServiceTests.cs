/*
 * Checks the account login protocol from both ends: what the client sends, logs and marks, and
 * what the sample backend accepts or refuses. Full logins go through AccountManager, single steps
 * through LoginService, and requests the client would not build itself go out as raw JSON or form
 * bodies. Requests are then read back from the backend's journal, and time-dependent rules are
 * driven by moving the fake clock. The backend is shared by the whole class, so account totals are
 * compared with a count taken earlier in the same test.
 */
using System.Security.Cryptography;
using System.Text;
using GameEngine;
using Newtonsoft.Json.Linq;
using SampleBackend;
using ZorCommon.GameLogin.Bean;
using ZorCommon.GameLogin.Service;
using ZorCommon.Network;

namespace ZorCommon.GameLogin.Tests;

public sealed class CasServiceTests : LoginHarness
{
    private readonly LoginService _service = new();

    public CasServiceTests(CasBackendFixture backend) : base(backend) { }

    private static ProtocolSettings Settings => ProtocolSettings.Current;

    /// <summary>
    /// Null and empty input both give an empty string instead of the digest of zero bytes; "abc" is
    /// the well-known MD5 test vector.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    public void Md5_is_lower_case_hex_and_empty_for_no_value(string? value, string expected) =>
        Assert.Equal(expected, EncryptUtils.Md5Encrypt(value));

    /// <summary>
    /// The letter is two bytes in UTF-8 (C3 A9) but one in Latin-1 (E9), so the two digests differ
    /// and a wrong default encoding shows up.
    /// </summary>
    [Fact]
    public void Md5_hashes_utf8_unless_told_otherwise()
    {
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("é"))), EncryptUtils.Md5Encrypt("é"));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(Encoding.Latin1.GetBytes("é"))), EncryptUtils.Md5Encrypt("é", Encoding.Latin1));
    }

    [Fact]
    public void Aes_ignores_the_iv_in_ecb_and_logs_and_raises_for_a_bad_key()
    {
        InitAccounts();
        // The third argument is an IV, which ECB mode has no use for, so the ciphertext must be
        // the same with and without it.
        Assert.Equal(EncryptUtils.AesEncrypt("payload", "0123456789abcdef"), EncryptUtils.AesEncrypt("payload", "0123456789abcdef", "fedcba9876543210"));

        // Ten characters make a 10-byte key, and AES takes only 16, 24 or 32 bytes. The error must
        // reach the caller as well as the log, and the log line must show neither the key nor the
        // plain text.
        Assert.ThrowsAny<CryptographicException>(() => EncryptUtils.AesEncrypt("payload", "0123456789"));
        var line = Assert.Single(Capture.Lines(EngineLogLevel.Error), l => l.StartsWith("EncryptUtils AESEncrypt Error ", StringComparison.Ordinal));
        Assert.DoesNotContain("0123456789", line);
        Assert.DoesNotContain("payload", line);
    }

    [Fact]
    public void The_timestamp_is_local_wall_clock_seconds_rounded_half_to_even()
    {
        var utc = _service.TimeStamp;
        Assert.Equal(Time.GetUtcNow().ToUnixTimeSeconds(), utc);
        // The value follows the local clock, not Unix time: a zone two hours ahead adds 7200
        // although the instant has not moved.
        Time.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("plus2", TimeSpan.FromHours(2), "plus2", "plus2"));
        Assert.Equal(utc + 7200, _service.TimeStamp);

        Time.SetLocalTimeZone(TimeZoneInfo.Utc);
        var whole = Time.GetUtcNow().ToUnixTimeSeconds();
        Time.Advance(TimeSpan.FromMilliseconds(500));
        // A half second rounds to the even neighbour. From an even start such as 100, 100.5 gives
        // 100 and then 101.5 gives 102; from an odd start such as 101, 101.5 and 102.5 both give
        // 102.
        Assert.Equal(whole % 2 == 0 ? whole : whole + 1, _service.TimeStamp);
        Time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(whole % 2 == 0 ? whole + 2 : whole + 1, _service.TimeStamp);
    }

    [Fact]
    public void Device_login_sends_a_signed_request_token_call_and_the_exact_encrypted_payload()
    {
        InitAccounts();
        Assert.True(Login().LoginSuc);

        var rt = JObject.Parse(Assert.Single(RequestsTo(CasControls.RequestTokenPath)).BodyText);
        // Comparing the names as a sequence also pins their order in the JSON, so reordering the
        // request's fields fails here.
        Assert.Equal(["clientId", "action", "timestamp", "sign"], rt.Properties().Select(p => p.Name));
        Assert.Equal(JTokenType.String, rt["timestamp"]!.Type);
        var ts = (string)rt["timestamp"]!;
        var sep = Settings.CasSignSeparator;
        // The signature is the MD5 of client id, client secret, action and timestamp joined by the
        // separator, and it must use the very timestamp string that was sent.
        Assert.Equal(EncryptUtils.Md5Encrypt(Settings.CasClientId + sep + Settings.CasClientSecret + sep + "androidDevice" + sep + ts), (string?)rt["sign"]);

        var login = JObject.Parse(Assert.Single(RequestsTo(CasControls.LoginPath)).BodyText);
        Assert.Equal(["client_id", "code", "scope", "provider", "deviceId"], login.Properties().Select(p => p.Name));
        Assert.Equal(("userinfo_full", "androidDevice", Game.DeviceId), ((string?)login["scope"], (string?)login["provider"], (string?)login["deviceId"]));
        // Decrypts the code independently of EncryptUtils. The AES key is the 16 characters of the
        // client secret from index 8, so a usable secret has at least 24 characters.
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Settings.CasClientSecret.Substring(8, 16));
        var payload = Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String((string)login["code"]!), PaddingMode.PKCS7));
        // The pattern is anchored and allows no spaces, so field order, the empty names and
        // compact JSON are all part of the contract.
        Assert.Matches("""^\{"requestToken":"[0-9a-f]{32}","userName":"","nickName":"","deviceId":"device-[0-9a-f]{32}"\}$""", payload);
        Assert.EndsWith("\"deviceId\":\"" + Game.DeviceId + "\"}", payload);
    }

    [Fact]
    public void Logs_mask_the_login_code_and_device_id_but_keep_reply_codes_and_never_show_credentials()
    {
        InitAccounts();
        Assert.True(Login().LoginSuc);
        Run(AccountManager.DestroyAccountAsync());

        var lines = Capture.Lines();
        var request = Assert.Single(lines, l => l.Contains("Request:" + Backend.BaseUrl + CasControls.LoginPath, StringComparison.Ordinal));
        // The same field name is treated differently by direction: in the request "code" holds the
        // encrypted login payload and is masked, in the reply it is a status number that must stay
        // readable.
        Assert.Contains("\"code\":\"******\"", request);
        Assert.Contains("\"deviceId\":\"******\"", request);
        Assert.Contains("\"scope\":\"userinfo_full\"", request);
        var response = Assert.Single(lines, l => l.Contains("Response:" + Backend.BaseUrl + CasControls.LoginPath, StringComparison.Ordinal));
        Assert.Contains("\"code\":0", response);
        // The values are taken from the requests as the backend received them, so the search
        // covers exactly what went over the wire.
        var login = JObject.Parse(RequestsTo(CasControls.LoginPath)[0].BodyText);
        var destroy = JObject.Parse(RequestsTo(CasControls.DestroyPath)[0].BodyText);
        foreach (var secret in new[] { Game.DeviceId, (string)login["code"]!, Settings.CasClientSecret, (string)destroy["access_token"]! })
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_cas_request_carries_the_mark_and_no_other_request_does()
    {
        InitAccounts();
        var seen = new List<(string Url, bool Cas)>();
        NetworkUtil.AddInterceptor(new MarkRecorder(seen));
        Assert.True(Login().LoginSuc);
        var held = AccountManager.GetCasAuthData()!;
        // Backdates the held token by 7,200,000 ms, two hours, so that a refresh is due and its
        // request appears in the list below.
        held.access_token_update_time -= 7200_000;
        Assert.True(Run(AccountManager.RefreshToken("")));
        Run(AccountManager.DestroyAccountAsync());

        var marked = seen.Where(s => s.Cas).Select(s => s.Url[Backend.BaseUrl.Length..]).ToArray();
        Assert.Equal([CasControls.RequestTokenPath, CasControls.LoginPath, CasControls.RefreshPath, CasControls.DestroyPath], marked);
        // The one unmarked request is the game's own dispatch call, made as part of the login.
        Assert.Equal(Backend.BaseUrl + "/pb/dispatch", Assert.Single(seen, s => !s.Cas).Url);
    }

    /// <summary>
    /// The secret here has 16 characters, too few to yield a 16-byte key from index 8. The expected
    /// error is a CryptographicException, not the range error that a plain Substring(8, 16) would
    /// raise.
    /// </summary>
    [Fact]
    public void A_short_client_secret_fails_the_login_before_the_login_call()
    {
        AccountManager.Init(new LoginConfig(Game, Backend.BaseUrl, Backend.BaseUrl, Settings.CasClientId, "too-short-secret").IsShowLog(true));
        Assert.ThrowsAny<CryptographicException>(() => Run(_service.LoginVisitorInner("rt", Game.DeviceId)));
        // The reply is scripted because a signature made with this secret would not match the
        // backend's; the login then gets as far as the encryption step and fails there.
        Cas.ScriptNextReply(CasControls.RequestTokenPath, new { code = 0, data = new { requestToken = "rt" } });
        Assert.False(Login().LoginSuc);
        Assert.Empty(RequestsTo(CasControls.LoginPath));
        Assert.Equal(1, LinesWith("AccountManager Cas登录失败_Exception "));
    }

    [Fact]
    public void The_request_token_is_one_time_short_lived_and_signed()
    {
        InitAccounts();
        var rt = Run(_service.GetRequestToken("androidDevice"))!;
        Assert.True(rt.Success);
        var first = Run(_service.LoginVisitorInner(rt.data!.requestToken, Game.DeviceId))!;
        Assert.False(string.IsNullOrEmpty(first.access_token));
        // The second use of the same token is refused, which shows that a successful login spends
        // it.
        var again = Run(_service.LoginVisitorInner(rt.data.requestToken, Game.DeviceId))!;
        Assert.Equal("40010", again.code);
        Assert.True(string.IsNullOrEmpty(again.access_token));

        var late = Run(_service.GetRequestToken("androidDevice"))!;
        // Advancing by exactly the lifetime is enough: the token is already invalid at the
        // boundary.
        Time.Advance(Cas.RequestTokenLifetime);
        Assert.Equal("40010", Run(_service.LoginVisitorInner(late.data!.requestToken, Game.DeviceId))!.code);

        // The timestamp is far out of date too, yet the reply is 40002, so the signature is judged
        // before the age.
        Assert.Equal(40002, Run(CasJson<Result<RequestTokenData>>(CasControls.RequestTokenPath, new()
        {
            ["clientId"] = Settings.CasClientId, ["action"] = "androidDevice", ["timestamp"] = "1", ["sign"] = "00",
        }))!.code);
        // Correctly signed but 15 hours old. Timestamps carry local time, and the widest UTC
        // offset is 14 hours, so no time zone can account for this one.
        var ts = (Time.GetUtcNow().ToUnixTimeSeconds() - 15 * 3600).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var sep = Settings.CasSignSeparator;
        Assert.Equal(40003, Run(CasJson<Result<RequestTokenData>>(CasControls.RequestTokenPath, new()
        {
            ["clientId"] = Settings.CasClientId, ["action"] = "androidDevice", ["timestamp"] = ts,
            ["sign"] = EncryptUtils.Md5Encrypt(Settings.CasClientId + sep + Settings.CasClientSecret + sep + "androidDevice" + sep + ts),
        }))!.code);
    }

    /// <summary>
    /// The device id travels twice, in the clear and inside the encrypted code. Two empty ids give
    /// 40012, two different ones 40011, and neither case may create an account.
    /// </summary>
    [Theory]
    [InlineData("", "", "40012")]
    [InlineData("device-a", "device-b", "40011")]
    public void The_login_call_refuses_empty_or_differing_device_ids(string bodyDevice, string codeDevice, string expected)
    {
        InitAccounts();
        var accounts = Cas.AccountCount();
        var rt = Run(_service.GetRequestToken("androidDevice"))!.data!.requestToken;
        var payload = NetworkJson.Serialize(new Dictionary<string, object?> { ["requestToken"] = rt, ["userName"] = "", ["nickName"] = "", ["deviceId"] = codeDevice });
        var reply = Run(CasJson<CasAuthData>(CasControls.LoginPath, new()
        {
            ["client_id"] = Settings.CasClientId,
            ["code"] = EncryptUtils.AesEncrypt(payload, Settings.CasClientSecret.Substring(8, 16)),
            ["scope"] = "userinfo_full", ["provider"] = "androidDevice", ["deviceId"] = bodyDevice,
        }))!;
        Assert.Equal(expected, reply.code);
        Assert.Null(reply.access_token);
        Assert.Equal(accounts, Cas.AccountCount());
    }

    /// <summary>
    /// The first row pairs a valid provider with a token issued for another action; the third shows
    /// that matching action and provider do not help when the provider itself is not accepted. Only
    /// the last row logs in and adds one account.
    /// </summary>
    [Theory]
    [InlineData("destroyEverything", "androidDevice", "40010")]
    [InlineData("androidDevice", "destroyEverything", "40014")]
    [InlineData("iosDevice", "iosDevice", "40014")]
    [InlineData("androidDevice", null, "40000")]
    [InlineData("androidDevice", "androidDevice", "0")]
    public void A_request_token_serves_only_the_device_login_it_was_issued_for(string action, string? provider, string expected)
    {
        InitAccounts();
        var accounts = Cas.AccountCount();
        var rt = Run(_service.GetRequestToken(action))!;
        Assert.True(rt.Success);
        var payload = NetworkJson.Serialize(new Dictionary<string, object?> { ["requestToken"] = rt.data!.requestToken, ["userName"] = "", ["nickName"] = "", ["deviceId"] = Game.DeviceId });
        var body = new Dictionary<string, object?>
        {
            ["client_id"] = Settings.CasClientId,
            ["code"] = EncryptUtils.AesEncrypt(payload, Settings.CasClientSecret.Substring(8, 16)),
            ["scope"] = "userinfo_full",
        };
        // A null provider leaves the field out of the JSON altogether, which is the case that
        // answers 40000.
        if (provider != null) body["provider"] = provider;
        body["deviceId"] = Game.DeviceId;
        var reply = Run(CasJson<CasAuthData>(CasControls.LoginPath, body))!;
        RegisterSecret(reply.access_token);
        RegisterSecret(reply.refresh_token);
        Assert.Equal(expected, reply.code);
        Assert.Equal(expected == "0", !string.IsNullOrEmpty(reply.access_token));
        Assert.Equal(accounts + (expected == "0" ? 1 : 0), Cas.AccountCount());
        // Success has spent the token, so the reuse check below applies to refusals only.
        if (expected == "0") return;

        // A refused token is not spent: the device login it was issued for still takes it, and only that one.
        var login = Run(_service.LoginVisitorInner(rt.data.requestToken, Game.DeviceId))!;
        RegisterSecret(login.access_token);
        Assert.Equal(action == "androidDevice" ? "0" : "40010", login.code);
    }

    /// <summary>
    /// Tokens are issued straight from the backend for two devices, so ownership can be tested
    /// without logging in. The steps depend on each other: the refused refresh must leave the
    /// refresh token usable for the next call, and the destroy at the end needs the access token
    /// which that refresh returned.
    /// </summary>
    [Fact]
    public void Refresh_and_destroy_check_the_client_and_the_token_owner()
    {
        InitAccounts();
        var mine = Cas.IssueTokens(Game.DeviceId);
        var theirs = Cas.IssueTokens("device-other-" + Guid.NewGuid().ToString("N"));

        var wrongSecret = Run(NetworkUtil.FormRequest<CasAuthData>(CasControls.RefreshPath, new()
        {
            ["client_id"] = Settings.CasClientId, ["client_secret"] = Settings.CasClientSecret + "x",
            ["grant_type"] = "refresh_token", ["refresh_token"] = mine.RefreshToken,
        }, baseUrl: Backend.BaseUrl))!;
        Assert.Equal("40001", wrongSecret.code);
        var refreshed = Run(_service.RefreshToken(mine.RefreshToken))!;
        Assert.Equal(mine.OpenId, refreshed.openid);
        Assert.Equal(10402, Cas.CheckAccess(mine.OpenId, mine.AccessToken)); // replaced by the refresh
        Assert.Equal("10404", Run(_service.RefreshToken("unknown"))!.code);

        // Someone else's token does not destroy my account, nor mine theirs.
        Assert.Equal(10404, Run(_service.Destroy(mine.OpenId, theirs.AccessToken))!.code);
        Assert.Equal("active", Cas.AccountState(mine.OpenId));
        // The access token is the valid one here, so only the signature can cause the refusal.
        var badSign = Run(CasJson<Result<object>>(CasControls.DestroyPath, new()
        {
            ["clientId"] = Settings.CasClientId, ["openid"] = mine.OpenId, ["sign"] = "bad", ["access_token"] = refreshed.access_token,
        }))!;
        Assert.Equal(40002, badSign.code);
        Assert.True(Run(_service.Destroy(mine.OpenId, refreshed.access_token))!.Success);
        Assert.Equal("destroyed", Cas.AccountState(mine.OpenId));
        Assert.Equal("active", Cas.AccountState(theirs.OpenId));
    }

    /// <summary>
    /// Posts a hand-built body, letting a test send wrong, missing or contradictory fields.
    /// </summary>
    private Task<T?> CasJson<T>(string path, Dictionary<string, object?> body) =>
        NetworkUtil.JsonRequest<T>(path, body, HttpMethods.Post, Backend.BaseUrl);

    /// <summary>
    /// Notes whether each request carries the mark at the moment the interceptor sees it. The query
    /// is cut off so that addresses compare by path.
    /// </summary>
    private sealed class MarkRecorder(List<(string Url, bool Cas)> seen) : Interceptor
    {
        public override Task OnRequest(HttpRequest httpHttpRequest)
        {
            seen.Add((httpHttpRequest.Url!.Split('?')[0], AccountManager.IsCasRequest(httpHttpRequest)));
            return Task.CompletedTask;
        }
    }
}
