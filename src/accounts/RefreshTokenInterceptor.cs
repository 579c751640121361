using System.Globalization;
using ZorCommon.Network;

namespace ZorCommon.GameLogin;

/// <summary>
/// The account interceptor: reads the result code of encrypted JSON and Protocol Buffers replies. On the
/// token-invalid and user-unregistered codes it deletes the account, unless credentials other than those the
/// request carried are held by then (a later login or refresh); on the token-expired code it renews the
/// credentials once and resends the request, while requests that meet the expired token meanwhile wait and are
/// resent after the first request's own resend, in the order they began waiting, each on the main thread.
/// It never raises into the pipeline: any error ends in the received reply.
/// </summary>
public class RefreshTokenInterceptor : Interceptor
{
    private static readonly List<TaskCompletionSource<bool>> WaitRefreshTokenList = new();
    private static bool _tokenRefreshing;

    /// <summary>Does nothing.</summary>
    public override Task OnRequest(HttpRequest httpRequest) => Task.CompletedTask;

    /// <summary>
    /// The reply to pass on: the resend's reply after a successful refresh (or after waiting for one), the
    /// received reply otherwise. Main thread.
    /// </summary>
    public override async Task<HttpResponse> OnResponse(HttpResponse httpResponse, HttpRequest baseRequest)
    {
        // No reply reached the client (the engine logged why): there is no result code to read.
        if (httpResponse.RawData == null) return httpResponse;
        try
        {
            var code = GetResultCode(baseRequest, httpResponse);
            if (code == GameLoginConstant.NetCode.Text(GameLoginConstant.NetCode.TokenInvalid))
            {
                AccountManager.DeleteAccountFor(SentAccessToken(baseRequest));
                return httpResponse;
            }
            if (code == GameLoginConstant.NetCode.Text(GameLoginConstant.NetCode.TokenExpire))
                return await HandleTokenExpire(httpResponse, baseRequest);
            if (code == GameLoginConstant.NetCode.Text(GameLoginConstant.NetCode.UserUnregistered))
            {
                AccountManager.DeleteAccountFor(SentAccessToken(baseRequest));
                return httpResponse;
            }
            return httpResponse;
        }
        catch (Exception e)
        {
            GameLoginLog.LogError("RefreshTokenInterceptor OnResponse Error " + e.Message);
            return httpResponse;
        }
    }

    /// <summary>How many requests wait for the running refresh (tests).</summary>
    internal static int WaitingCount => WaitRefreshTokenList.Count;

    /// <summary>Whether a refresh with the resend of its request is running (tests).</summary>
    internal static bool IsRefreshing => _tokenRefreshing;

    internal static void ResetForTests()
    {
        WaitRefreshTokenList.Clear();
        _tokenRefreshing = false;
    }

    private static string GetResultCode(HttpRequest baseRequest, HttpResponse httpResponse)
    {
        switch (baseRequest)
        {
            case EncryptedRequest encrypted:
                {
                    var text = encrypted.DataAsText(httpResponse);
                    if (string.IsNullOrEmpty(text)) return "-1";
                    // The envelope the error-report hook already read for this reply, without a token tree.
                    var envelope = encrypted.Envelope(httpResponse);
                    return envelope.HasCode ? envelope.CodeText : "-1";
                }
            case ProtoRequest proto:
                {
                    var result = proto.ParseResponseBody<Result<IMessageResponse>>(httpResponse)
                        ?? throw new InvalidDataException("The dispatch reply gave no envelope.");
                    return result.code.ToString(CultureInfo.InvariantCulture);
                }
            default:
                return "-1";
        }
    }

    // The access token the request went out with: an encrypted body carries its own (a caller's value there
    // wins over the context's); every other kind takes it from the request's context.
    private static string? SentAccessToken(HttpRequest request)
    {
        if (request is EncryptedRequest { Params: { } body } && body.TryGetValue(HttpContextKey.AccessToken, out var sent))
            return ContextText(sent);
        return request.Context.TryGetValue(HttpContextKey.AccessToken, out var token) ? ContextText(token) : null;
    }

    private static string? ContextText(object? value) => value switch
    {
        null => null,
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    private static async Task<HttpResponse> HandleTokenExpire(HttpResponse httpResponse, HttpRequest baseRequest)
    {
        if (_tokenRefreshing)
        {
            // Continuations run asynchronously, so the release never runs a waiter inline; each waiter's await
            // resumes through the main thread's queue, in the order the sources were completed.
            var waiter = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            WaitRefreshTokenList.Add(waiter);
            GameLoginLog.Log("RefreshTokenInterceptor 网络请求拦截:正在刷新Token中该请求挂起 " + baseRequest.Url);
            await waiter.Task;
            GameLoginLog.Log("RefreshTokenInterceptor 网络请求拦截:刷新Token完成请求恢复 " + baseRequest.Url);
            return await Retry(baseRequest);
        }

        _tokenRefreshing = true;
        GameLoginLog.LogWarning("RefreshTokenInterceptor 网络请求拦截:Token过期");
        try
        {
            var held = AccountManager.GetCasAuthData();
            if (held == null) return httpResponse;
            var ok = await AccountManager.RefreshToken(held.game_center_id ?? "");
            return ok ? await Retry(baseRequest) : httpResponse;
        }
        finally
        {
            ReleaseWaiters();
        }
    }

    // One step without awaits: complete every waiter in order, empty the list, lower the flag.
    private static void ReleaseWaiters()
    {
        try
        {
            foreach (var waiter in WaitRefreshTokenList) waiter.TrySetResult(true);
            WaitRefreshTokenList.Clear();
        }
        catch (Exception e)
        {
            GameLoginLog.LogError("RefreshTokenInterceptor HandleTokenExpire Error " + e.Message);
        }
        finally
        {
            _tokenRefreshing = false;
        }
    }

    private static async Task<HttpResponse> Retry(HttpRequest baseRequest)
    {
        GameLoginLog.LogWarning("RefreshTokenInterceptor 重新请求：" + baseRequest.Url);
        baseRequest.Clean();
        baseRequest.Context[HttpContextKey.AccessToken] = NetworkUtil.GetAccessToken();
        return await NetworkUtil.RawRequest(baseRequest);
    }
}
