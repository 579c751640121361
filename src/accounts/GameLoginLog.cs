using GameEngine;

namespace ZorCommon.GameLogin;

/// <summary>The switchable log of Accounts: writes only while the stored configuration's <see cref="LoginConfig.ShowLog"/> is on.</summary>
internal static class GameLoginLog
{
    /// <summary>Whether a configuration is stored and its log switch is on.</summary>
    public static bool IsShowLog() => AccountManager.GetLoginConfig()?.ShowLog == true;

    /// <summary>An info line, unchanged and without prefix.</summary>
    public static void Log(string message)
    {
        if (IsShowLog()) EngineLog.Info(message);
    }

    /// <summary>A warning line, unchanged and without prefix.</summary>
    public static void LogWarning(string message)
    {
        if (IsShowLog()) EngineLog.Warning(message);
    }

    /// <summary>An error line, unchanged and without prefix.</summary>
    public static void LogError(string message)
    {
        if (IsShowLog()) EngineLog.Error(message);
    }
}
