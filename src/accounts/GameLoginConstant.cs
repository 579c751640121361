using System.Globalization;

namespace ZorCommon.GameLogin;

/// <summary>Constants of Accounts: the CAS result codes and the mark that CAS requests carry.</summary>
public static class GameLoginConstant
{
    /// <summary>
    /// Context key set (to <c>true</c>) on every request that Accounts sends to the CAS service, so that other
    /// hooks can recognise them and pass them straight on (see <see cref="AccountManager.IsCasRequest"/>).
    /// </summary>
    public const string CasRequestKey = "zorCasRequest";

    /// <summary>Result codes of the CAS service and the game backend that Accounts reacts to.</summary>
    public static class NetCode
    {
        /// <summary>The access token has expired: the request is resent after a token refresh.</summary>
        public static readonly int TokenExpire = 10402;

        /// <summary>The credentials are no longer valid: the account is deleted.</summary>
        public static readonly int TokenInvalid = 10404;

        /// <summary>Defined for the game; Accounts does not act on it.</summary>
        public static readonly int AlreadyBound = 10420;

        /// <summary>The user is not registered: the account is deleted.</summary>
        public static readonly int UserUnregistered = 10002;

        /// <summary>The decimal text of a code, as reply codes are compared.</summary>
        internal static string Text(int code) => code.ToString(CultureInfo.InvariantCulture);
    }
}
