using ZorCommon.GameLogin;
using ZorCommon.Network;

namespace ZorCommon.Pay;

/// <summary>
/// Gives waiting orders another delivery attempt before backend requests: each interceptable request waits
/// for one redelivery run, unless a run started here is already going on (then requests pass, the run's
/// own delivery requests among them). Account service requests always pass, so that a token refresh never
/// waits for a delivery that itself waits for the refresh. Main thread.
/// </summary>
public class UploadOrderInterceptor : Interceptor
{
    private static bool _uploading;

    /// <summary>Waits for one redelivery run (or passes at once, see the class); a failure of the run fails the hook.</summary>
    public override async Task OnRequest(HttpRequest httpHttpRequest)
    {
        if (AccountManager.IsCasRequest(httpHttpRequest)) return;
        if (_uploading) return;
        _uploading = true;
        try
        {
            await ZorPayManager.Instance.UploadUnDeliverOrder(respectPauses: true);
        }
        finally
        {
            _uploading = false;
        }
    }

    /// <summary>Passes the reply on unchanged; a successful one first tells Payments that the backend answers.</summary>
    public override Task<HttpResponse> OnResponse(HttpResponse httpHttpResponse, HttpRequest baseHttpRequest)
    {
        if (httpHttpResponse is { IsSuccess: true }) ZorPayManager.Instance.OnBackendRequestSucceeded();
        return base.OnResponse(httpHttpResponse, baseHttpRequest);
    }

    internal static void ResetForTests() => _uploading = false;
}
