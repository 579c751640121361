using GameEngine;
using GameProtocol;
using ZorCommon.Network;

namespace ZorCommon.GameLogin.Tests;

/// <summary>The game's adapter as a game would write it: sealed storage on a real key-value store, counters for the tests.</summary>
internal sealed class TestGameLogin : IGameLogin
{
    private readonly SecureLoginStore _store;

    public TestGameLogin(string folder, string deviceId)
    {
        Store = new KeyValueStore(Path.Combine(folder, "prefs.db"));
        _store = new SecureLoginStore(Store, Path.Combine(folder, "login.key"));
        DeviceId = deviceId;
    }

    public KeyValueStore Store { get; }

    public string DeviceId { get; set; }

    public int OfflineCount { get; private set; }

    public int SaveCount { get; private set; }

    /// <summary>Runs inside <see cref="OnAccountOffline"/>.</summary>
    public Action? OnOffline { get; set; }

    public bool NoMessages { get; set; }

    /// <summary>The stored record as Accounts wrote it.</summary>
    public string StoredRecord => _store.GetString(GameLoginHelper.CasInfoKey, "");

    public void SaveString(string key, string value)
    {
        SaveCount++;
        _store.SaveString(key, value);
    }

    public string GetString(string key, string defaultValue) => _store.GetString(key, defaultValue);

    public string GetDeviceId() => DeviceId;

    public void OnAccountOffline()
    {
        OfflineCount++;
        OnOffline?.Invoke();
    }

    public IMessageRequest GetUserLoginPbRequest() => NoMessages ? null! : new UserLoginRequest { DeviceId = DeviceId };

    public IMessageRequest GetUserInfoPbRequest() => NoMessages ? null! : new UserInfoRequest();
}
