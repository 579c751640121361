using System.Globalization;
using Newtonsoft.Json.Linq;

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
                var reply = (JObject)NetworkJson.Parse(request.DataAsText(httpHttpResponse));
                if (!reply.TryGetValue("code", StringComparison.Ordinal, out var codeToken))
                {
                    LogInvalidData(InvalidDataType.Response, Scene, url, "no code key");
                }
                else
                {
                    var codeText = TextOf(codeToken);
                    if (codeText != "0")
                    {
                        var remoteCode = int.TryParse(codeText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var code) ? code : 0;
                        var msgText = reply.TryGetValue("msg", StringComparison.Ordinal, out var msgToken) ? TextOf(msgToken) : "";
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

    // The value's text form: a text as it is, anything else as its invariant JSON rendering.
    private static string TextOf(JToken token) => token switch
    {
        JValue { Value: null } => "",
        JValue { Value: string s } => s,
        JValue { Value: IFormattable f } => f.ToString(null, CultureInfo.InvariantCulture),
        JValue v => v.ToString(CultureInfo.InvariantCulture),
        _ => token.ToString(Newtonsoft.Json.Formatting.None),
    };
}
