using System.Reflection;
using GameProtocol;
using ZorCommon.GameLogin;
using ZorCommon.GameLogin.Bean;
using ZorCommon.Network;

namespace Zor.Reliability.Tests;

/// <summary>
/// The account library as the suite drives it: its test resets and probes (internal to it, reached by name), a
/// game adapter that keeps the stored record in memory, and a login that reuses a record the backend issued.
/// </summary>
internal static class Accounts
{
    public const string CasInfoKey = "hDzgoTbxJmpaqxMG";

    public static void Reset() => Call(typeof(AccountManager), "ResetForTests");

    /// <summary>How many requests wait for the running refresh.</summary>
    public static int WaitingCount =>
        (int)typeof(RefreshTokenInterceptor).GetProperty("WaitingCount", BindingFlags.Static | BindingFlags.NonPublic)!.GetValue(null)!;

    /// <summary>The stored record as the account manager reads it.</summary>
    public static CasAuthData? ReadStored() =>
        (CasAuthData?)Call(typeof(AccountManager).Assembly.GetType("ZorCommon.GameLogin.GameLoginHelper")!, "GetLastLoginCasInfo");

    /// <summary>The stored record of a token pair accepted now (device clock, Unix ms).</summary>
    public static string Record(SampleBackend.TokenPair pair, long acceptedAtMs) => NetworkJson.Serialize(new CasAuthData
    {
        code = "0", access_token = pair.AccessToken, refresh_token = pair.RefreshToken, openid = pair.OpenId, scope = "userinfo_full",
        token_type = "bearer", expires_in = pair.ExpiresInSeconds, access_token_update_time = acceptedAtMs, game_center_id = "",
    });

    private static object? Call(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)!.Invoke(null, null);

    /// <summary>The game's adapter: the stored record in memory, every write counted.</summary>
    internal sealed class MemoryLogin(string deviceId) : IGameLogin
    {
        public Dictionary<string, string> Saved { get; } = new(StringComparer.Ordinal);

        public string DeviceId { get; } = deviceId;

        public int Writes { get; private set; }

        public void SaveString(string key, string value)
        {
            Writes++;
            Saved[key] = value;
        }

        public string GetString(string key, string defaultValue) => Saved.TryGetValue(key, out var v) ? v : defaultValue;

        public string GetDeviceId() => DeviceId;

        public void OnAccountOffline() { }

        public IMessageRequest GetUserLoginPbRequest() => new UserLoginRequest { DeviceId = DeviceId };

        public IMessageRequest GetUserInfoPbRequest() => new UserInfoRequest();
    }
}
