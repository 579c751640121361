namespace ZorCommon.Network;

/// <summary>Names of the context keys that requests carry (compared ordinally, case-sensitive).</summary>
public class HttpContextKey
{
    public static readonly string OpenId = "openId";
    public static readonly string AccessToken = "accessToken";
    public static readonly string ClientKey = "clientKey";
    public static readonly string Language = "language";
    public static readonly string AppVerCode = "appVerCode";
    public static readonly string ClientSecret = "clientSecret";
    public static readonly string RequestId = "requestId";
    public static readonly string EncryptionKey = "EncryptionKey";
    public static readonly string Source = "source";

    /// <summary>
    /// Extra parameter names (an <see cref="IEnumerable{T}"/> of text) whose values the log interceptor masks in
    /// this request's logged parameters, beyond the credential names it always masks.
    /// </summary>
    public static readonly string LogMaskNames = "logMaskNames";
}
