namespace ZorCommon.Network;

/// <summary>Codes of local (transport) failures.</summary>
public enum LocalErrorCode
{
    NoNetWork = -100,
    Exception = -200,
    AsyncHttpException = -300,
    HttpError = -301,
    HttpConnectionTimedOut = -302,
    HttpTimedOut = -303,
    /// <summary>The reply body was larger than <see cref="HttpConfig.MaxResponseSize"/>; it was not read whole.</summary>
    HttpResponseTooLarge = -304,
}
