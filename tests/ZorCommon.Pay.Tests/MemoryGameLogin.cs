/*
 * Keeps account strings in a dictionary that lives only as long as the instance, so a new one
 * starts with nothing stored. Both login requests are built afresh on each call, and OfflineCount
 * lets a test see how often the account went offline.
 */
using GameProtocol;
using ZorCommon.GameLogin;
using ZorCommon.Network;

namespace ZorCommon.Pay.Tests;

/// <summary>The game's account adapter of the tests: the stored record in memory, the demo login messages.</summary>
internal sealed class MemoryGameLogin(string deviceId) : IGameLogin
{
    private readonly Dictionary<string, string> _saved = new(StringComparer.Ordinal);

    public string DeviceId { get; } = deviceId;

    public int OfflineCount { get; private set; }

    public void SaveString(string key, string value) => _saved[key] = value;

    /// <summary>
    /// A missing key gives the caller's default, not an exception.
    /// </summary>
    public string GetString(string key, string defaultValue) => _saved.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetDeviceId() => DeviceId;

    public void OnAccountOffline() => OfflineCount++;

    public IMessageRequest GetUserLoginPbRequest() => new UserLoginRequest { DeviceId = DeviceId };

    public IMessageRequest GetUserInfoPbRequest() => new UserInfoRequest();
}
