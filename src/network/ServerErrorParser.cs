using System.Globalization;

namespace ZorCommon.Network;

/// <summary>Classifies a transport failure by the request's final state, reports it and yields a <see cref="LocalErrorCode"/> (or the HTTP status).</summary>
public static class ServerErrorParser
{
    /// <summary>The content of the report of a reply larger than the configured limit.</summary>
    internal const string ResponseTooLargeContent = "The response is larger than the allowed size.";

    /// <summary>
    /// Reports the failure to the game's error sink (when set) and returns its code: the status code
    /// for a finished request, -301 error, -302 connect time-out, -303 time-out, -304 a reply larger than the
    /// configured limit, -300 otherwise
    /// (and for a missing request or error, without a report). Never raises.
    /// </summary>
    public static int ParserError(string scene, HttpRequest? request, AsyncHttpException? exception, string? requestMsgId = "")
    {
        if (request == null || exception == null) return (int)LocalErrorCode.AsyncHttpException;
        var taskId = string.IsNullOrEmpty(requestMsgId) ? request.Url ?? "" : requestMsgId;
        if (request.State is not HttpRequestState state) return (int)LocalErrorCode.AsyncHttpException;
        var message = exception.Message;
        switch (state)
        {
            case HttpRequestState.Finished:
                NetworkUtil.ReportServerError(ServerErrorType.ServerCodeError, scene, taskId,
                    exception.StatusCode.ToString(CultureInfo.InvariantCulture), message, CredentialMask.MaskText(exception.Content));
                return exception.StatusCode;
            case HttpRequestState.Error:
                NetworkUtil.ReportServerError(ServerErrorType.ServerOtherError, scene, taskId, "-301", message, CredentialMask.MaskText(exception.Content));
                return (int)LocalErrorCode.HttpError;
            case HttpRequestState.ConnectionTimedOut:
                NetworkUtil.ReportServerError(ServerErrorType.ServerOtherError, scene, taskId, "-302", message, "Connecting to the server is timed out.");
                return (int)LocalErrorCode.HttpConnectionTimedOut;
            case HttpRequestState.TimedOut:
                NetworkUtil.ReportServerError(ServerErrorType.ServerOtherError, scene, taskId, "-303", message, "The request didn't finished in the given time.");
                return (int)LocalErrorCode.HttpTimedOut;
            case HttpRequestState.ResponseTooLarge:
                NetworkUtil.ReportServerError(ServerErrorType.ServerOtherError, scene, taskId, "-304", message, ResponseTooLargeContent);
                return (int)LocalErrorCode.HttpResponseTooLarge;
            default:
                return (int)LocalErrorCode.AsyncHttpException;
        }
    }
}
