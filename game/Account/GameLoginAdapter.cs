using System.Data.Common;
using GameEngine;
using GameProtocol;
using ZorCommon.GameLogin;
using ZorCommon.Network;

namespace GlimmerForge.Account;

/// <summary>
/// What the game gives Accounts: the stored login record sealed at rest by the accounts library's
/// <see cref="SecureLoginStore"/> (in the engine's key-value store, its key in an owner-only file), the
/// engine's device id, the game's login and user-info messages, and the news that the account went
/// offline. Accounts clears the record once the account is gone; a store that refuses that write must not
/// hide that the account is gone, so the refusal is kept (<see cref="ClearFailure"/>) and the clearing counts
/// as done. Main thread.
/// </summary>
public sealed class GameLoginAdapter : IGameLogin
{
    private readonly SecureLoginStore _store;

    public GameLoginAdapter(SecureLoginStore store) => _store = store;

    /// <summary>Raised on the main thread when Accounts deleted the account (after the stored record was cleared).</summary>
    public event Action? AccountOffline;

    /// <summary>Why the stored record could not be cleared the last time Accounts cleared it; none when it was.</summary>
    public string? ClearFailure { get; private set; }

    public void SaveString(string key, string value)
    {
        try
        {
            _store.SaveString(key, value);
            if (string.IsNullOrEmpty(value)) ClearFailure = null;
        }
        catch (Exception e) when (string.IsNullOrEmpty(value) && e is DbException or IOException or UnauthorizedAccessException)
        {
            ClearFailure = e.Message.TrimEnd().TrimEnd('.');
            EngineLog.Error($"Account: the stored login record could not be cleared ({ClearFailure}).");
        }
    }

    public string GetString(string key, string defaultValue) => _store.GetString(key, defaultValue);

    public string GetDeviceId() => AppInfo.DeviceId;

    public void OnAccountOffline() => AccountOffline?.Invoke();

    public IMessageRequest GetUserLoginPbRequest() => new UserLoginRequest { DeviceId = AppInfo.DeviceId };

    public IMessageRequest GetUserInfoPbRequest() => new UserInfoRequest();
}
