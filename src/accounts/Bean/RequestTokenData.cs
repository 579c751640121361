namespace ZorCommon.GameLogin.Bean;

/// <summary>The data of the CAS request-token reply.</summary>
public class RequestTokenData
{
#pragma warning disable IDE1006 // the reply's JSON names
    /// <summary>The short-lived, one-time request token.</summary>
    public string? requestToken;
#pragma warning restore IDE1006
}
