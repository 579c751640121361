namespace ZorCommon.Pay;

/// <summary>
/// The account questions Payments asks: whose orders are the current user's, and whether anyone is logged in.
/// ACCOUNTS-SEAM: answers from the game's account manager once it is part of the build; until then the
/// open id is empty (orders made without an account) and nobody is logged in.
/// </summary>
internal static class PayAccount
{
    /// <summary>Replaces the answers (tests); none restores the account manager's.</summary>
    internal static Func<string?>? OpenIdOverride { get; set; }

    /// <summary>The open id of the logged-in account; empty when none is logged in.</summary>
    public static string GetOpenId() => OpenIdOverride?.Invoke() ?? "";

    /// <summary>Whether an account is logged in.</summary>
    public static bool IsLogin() => !string.IsNullOrEmpty(GetOpenId());
}
