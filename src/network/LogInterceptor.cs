namespace ZorCommon.Network;

/// <summary>
/// Writes request and reply lines of JSON, encrypted JSON and form requests, credentials masked on a copy and
/// each body cut to a bounded prefix with its size.
/// The work the pipeline relies on is done whether logging is on or not: encrypted bodies are built here (so
/// their common parameters are fixed before later hooks), and a reply without body raises (the pipeline's
/// error path). Only the masking and the lines themselves are skipped while logging is off.
/// </summary>
public class LogInterceptor : Interceptor
{
    public LogInterceptor() { }

    /// <summary>Builds a JSON request's body and logs its parameters; forms are logged without building.</summary>
    public override Task OnRequest(HttpRequest httpHttpRequest)
    {
        switch (httpHttpRequest)
        {
            case NormalJsonRequest json:
                json.GetRequestBody();
                if (NetworkUtil.LogEnabled) NetworkUtil.Log("Request:" + LogText.Body(json.Url) + "\n Params:" + LogText.Body(CredentialMask.MaskMap(json.Params, ExtraNames(json))));
                break;
            case NormalFormRequest form:
                if (NetworkUtil.LogEnabled) NetworkUtil.Log("Request:" + LogText.Body(form.Url) + "\n Params:" + LogText.Body(CredentialMask.MaskMap(form.Params, ExtraNames(form))));
                break;
        }
        return Task.CompletedTask;
    }

    /// <summary>Logs the reply text; raises for a reply without body; completes with the reply it received.</summary>
    public override Task<HttpResponse> OnResponse(HttpResponse httpHttpResponse, HttpRequest baseHttpRequest)
    {
        switch (baseHttpRequest)
        {
            case NormalJsonRequest json:
                {
                    var text = json.DataAsText(httpHttpResponse);
                    if (NetworkUtil.LogEnabled) NetworkUtil.Log("Response:" + LogText.Body(json.Url) + "\n Body:" + LogText.Body(text, httpHttpResponse.RawData?.Length));
                    break;
                }
            case NormalFormRequest form:
                {
                    var text = form.ParseResponseBody<string>(httpHttpResponse);
                    if (NetworkUtil.LogEnabled) NetworkUtil.Log("Response:" + LogText.Body(form.Url) + "\n Body:" + LogText.Body(text, httpHttpResponse.RawData?.Length));
                    break;
                }
        }
        return Task.FromResult(httpHttpResponse);
    }

    private static IEnumerable<string>? ExtraNames(HttpRequest request) =>
        request.Context.TryGetValue(HttpContextKey.LogMaskNames, out var names) ? names as IEnumerable<string> : null;
}
