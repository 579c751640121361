using GameEngine;
using ZorCommon.Network;

namespace ZorCommon.GameLogin;

/// <summary>
/// The switchable log of Accounts: writes only while the stored configuration's <see cref="LoginConfig.ShowLog"/> is on.
/// Its lines are one line each and carry error messages that may quote a reply, so line breaks and control
/// characters in them are written as escapes.
/// </summary>
internal static class GameLoginLog
{
    /// <summary>Whether a configuration is stored and its log switch is on.</summary>
    public static bool IsShowLog() => AccountManager.GetLoginConfig()?.ShowLog == true;

    /// <summary>An info line without prefix; credentials masked and control characters escaped (a line may quote a reply).</summary>
    public static void Log(string message)
    {
        if (IsShowLog()) EngineLog.Info(LogEscape.Text(CredentialMask.MaskAll(message)));
    }

    /// <summary>A warning line without prefix; credentials masked.</summary>
    public static void LogWarning(string message)
    {
        if (IsShowLog()) EngineLog.Warning(LogEscape.Text(CredentialMask.MaskAll(message)));
    }

    /// <summary>An error line without prefix; credentials masked.</summary>
    public static void LogError(string message)
    {
        if (IsShowLog()) EngineLog.Error(LogEscape.Text(CredentialMask.MaskAll(message)));
    }
}
