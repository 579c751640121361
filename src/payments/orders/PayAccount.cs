namespace ZorCommon.Pay;

/// <summary>
/// The account questions Payments asks: whose orders are the current user's, and whether anyone is logged in.
/// The account manager answers them.
/// </summary>
internal static class PayAccount
{
    /// <summary>Replaces the answers (tests); none restores the account manager's.</summary>
    internal static Func<string?>? OpenIdOverride { get; set; }

    /// <summary>The open id of the logged-in account; empty when none is logged in.</summary>
    public static string GetOpenId() => OpenIdOverride != null ? OpenIdOverride() ?? "" : ZorCommon.GameLogin.AccountManager.GetOpenId();

    /// <summary>Whether an account is logged in.</summary>
    public static bool IsLogin() => OpenIdOverride != null ? !string.IsNullOrEmpty(GetOpenId()) : ZorCommon.GameLogin.AccountManager.IsLogin();
}
