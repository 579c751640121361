using ZorCommon.Network;

namespace ZorCommon.GameLogin;

/// <summary>
/// The game's side of Accounts. Every call comes on the main thread. Keep the stored record encrypted at rest:
/// <see cref="SecureLoginStore"/> does that for <see cref="SaveString"/> and <see cref="GetString"/>.
/// </summary>
public interface IGameLogin
{
    /// <summary>Stores the text under the key persistently (credentials accepted or deleted).</summary>
    void SaveString(string key, string value);

    /// <summary>The text stored under the key, or <paramref name="defaultValue"/> when there is none.</summary>
    string GetString(string key, string defaultValue);

    /// <summary>A stable id of the device (the CAS device login refuses an empty one).</summary>
    string GetDeviceId();

    /// <summary>The account was deleted: treat the player as logged out. Called after the stored record is cleared.</summary>
    void OnAccountOffline();

    /// <summary>The game's user-login message, sent after a CAS device login.</summary>
    IMessageRequest GetUserLoginPbRequest();

    /// <summary>The game's user-info message, sent after reuse of the stored credentials.</summary>
    IMessageRequest GetUserInfoPbRequest();
}
