using System.Globalization;

namespace ZorCommon.Network;

/// <summary>
/// Reports failed encrypted JSON requests to the game's error sink: a reply that is not a success,
/// one without "code", one whose "code" is not 0, or one that cannot be read. Never changes or stops the reply.
/// </summary>
public class CommJsonRequestErrorInterceptor : Interceptor
{
    private const string Scene = "ReportServerErrorInterceptor";
    private const string DefaultContent = "Request finished Successfully, but the server sent an error.";

    public CommJsonRequestErrorInterceptor() { }

    /// <summary>Reports as described; completes with the reply it received.</summary>
    public override Task<HttpResponse> OnResponse(HttpResponse httpHttpResponse, HttpRequest baseHttpRequest)
    {
        if (baseHttpRequest is not EncryptedRequest request) return Task.FromResult(httpHttpResponse);
        var url = request.Url ?? "";
        try
        {
            if (!httpHttpResponse.IsSuccess)
            {
                LogServerError(ServerErrorType.ServerCodeError, Scene, url,
                    httpHttpResponse.StatusCode.ToString(CultureInfo.InvariantCulture), httpHttpResponse.Message ?? "");
            }
            else
            {
                var reply = request.Envelope(httpHttpResponse);
                if (!reply.HasCode)
                {
                    LogInvalidData(InvalidDataType.Response, Scene, url, "no code key");
                }
                else
                {
                    var codeText = reply.CodeText;
                    if (codeText != "0")
                    {
                        var remoteCode = int.TryParse(codeText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var code) ? code : 0;
                        var msgText = reply.MsgText;
                        LogServerError(ServerErrorType.ResponseCodeError, Scene, url,
                            remoteCode.ToString(CultureInfo.InvariantCulture), msgText,
                            string.Format(CultureInfo.InvariantCulture, "code is {0} msg is {1}", codeText, msgText));
                    }
                }
            }
        }
        catch (Exception e)
        {
            LogServerError(ServerErrorType.CodeException, Scene, url, "", "", e.Message);
        }
        return Task.FromResult(httpHttpResponse);
    }

    /// <summary>Passes the report to the game's error sink when one is set (a sink that raises is logged).</summary>
    public static void LogServerError(ServerErrorType type, string scene, string urlPath, string remoteCode, string remoteMsg, string content) =>
        NetworkUtil.ReportServerError(type, scene, urlPath, remoteCode, remoteMsg, content);

    /// <summary>The six-argument form with the content "Request finished Successfully, but the server sent an error.".</summary>
    public static void LogServerError(ServerErrorType type, string scene, string urlPath, string remoteCode, string remoteMsg) =>
        LogServerError(type, scene, urlPath, remoteCode, remoteMsg, DefaultContent);

    private static void LogInvalidData(InvalidDataType type, string scene, string urlPath, string content) =>
        NetworkUtil.ReportInvalidData(type, scene, urlPath, content);
}
