using ZorCommon.GameLogin.Bean;
using ZorCommon.Network;

namespace ZorCommon.GameLogin;

/// <summary>Null-safe access to the game's adapter and the stored record; without an adapter every call does nothing.</summary>
internal static class GameLoginHelper
{
    /// <summary>The key of the stored record.</summary>
    public const string CasInfoKey = "hDzgoTbxJmpaqxMG";

    /// <summary>The adapter of the stored configuration, or none.</summary>
    public static IGameLogin? GetGameLoginImpl() => AccountManager.GetLoginConfig()?.GameLoginImpl;

    /// <summary>The stored record, or none when there is none or it is not readable JSON (logged).</summary>
    public static CasAuthData? GetLastLoginCasInfo()
    {
        var impl = GetGameLoginImpl();
        if (impl == null) return null;
        var text = impl.GetString(CasInfoKey, "");
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            return NetworkJson.Deserialize<CasAuthData>(text);
        }
        catch (Exception e)
        {
            GameLoginLog.LogError("GameLoginHelper DeserializeObject CasAuthData error " + e.Message);
            return null;
        }
    }

    /// <summary>Stores the record's compact JSON (members in field order), or the empty text for none.</summary>
    public static void SaveLoginCasInfo(CasAuthData? casAuthData) =>
        GetGameLoginImpl()?.SaveString(CasInfoKey, casAuthData == null ? "" : NetworkJson.Serialize(casAuthData));

    /// <summary>The adapter's device id, or the empty text.</summary>
    public static string GetDeviceId() => GetGameLoginImpl()?.GetDeviceId() ?? "";

    /// <summary>Tells the game that the account is gone.</summary>
    public static void NotifyAccountOffline() => GetGameLoginImpl()?.OnAccountOffline();

    /// <summary>The adapter's user-login message, or none.</summary>
    public static IMessageRequest? GetUserLoginPbRequest() => GetGameLoginImpl()?.GetUserLoginPbRequest();

    /// <summary>The adapter's user-info message, or none.</summary>
    public static IMessageRequest? GetUserInfoPbRequest() => GetGameLoginImpl()?.GetUserInfoPbRequest();
}
