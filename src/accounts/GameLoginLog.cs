using GameEngine;
using ZorCommon.Network;

namespace ZorCommon.GameLogin;

/// <summary>The switchable log of Accounts: writes only while the stored configuration's <see cref="LoginConfig.ShowLog"/> is on.</summary>
internal static class GameLoginLog
{
    /// <summary>Whether a configuration is stored and its log switch is on.</summary>
    public static bool IsShowLog() => AccountManager.GetLoginConfig()?.ShowLog == true;

    /// <summary>An info line without prefix; credentials masked (a line may quote a reply).</summary>
    public static void Log(string message)
    {
        if (IsShowLog()) EngineLog.Info(CredentialMask.MaskAll(message));
    }

    /// <summary>A warning line without prefix; credentials masked.</summary>
    public static void LogWarning(string message)
    {
        if (IsShowLog()) EngineLog.Warning(CredentialMask.MaskAll(message));
    }

    /// <summary>An error line without prefix; credentials masked.</summary>
    public static void LogError(string message)
    {
        if (IsShowLog()) EngineLog.Error(CredentialMask.MaskAll(message));
    }
}
