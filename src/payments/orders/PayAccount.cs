using ZorCommon.GameLogin;

namespace ZorCommon.Pay;

/// <summary>
/// The account questions Payments asks, answered by the game's account manager: whose orders are the current
/// user's, and whether anyone is logged in. Main thread.
/// </summary>
internal static class PayAccount
{
    /// <summary>Replaces both answers with a fixed user (tests without a login); none asks the account manager.</summary>
    internal static Func<string?>? OpenIdOverride { get; set; }

    /// <summary>The open id of the held credentials; empty when none are held.</summary>
    public static string GetOpenId() => OpenIdOverride is { } fixedUser ? fixedUser() ?? "" : AccountManager.GetOpenId();

    /// <summary>Whether the last login completed.</summary>
    public static bool IsLogin() => OpenIdOverride != null ? !string.IsNullOrEmpty(GetOpenId()) : AccountManager.IsLogin();
}
