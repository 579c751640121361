using System.Globalization;
using GameEngine;
using ZorCommon.GameLogin.Bean;
using ZorCommon.GameLogin.Service;
using ZorCommon.Network;

namespace ZorCommon.GameLogin;

/// <summary>
/// The player's account: at most one set of CAS credentials, the login flow (reuse of the stored record or a
/// CAS device login, then the game's Protocol Buffers message), the stored record, and account deletion.
/// Main thread only; every await resumes there. No operation raises to the game except
/// <see cref="StartLogin{T, W}"/> when the game's callback raises on a failure response.
/// </summary>
public static class AccountManager
{
    // A reused token that expires within this margin is renewed first.
    private const long RefreshMarginMs = 90L * 60 * 1000;

    private static readonly LoginService LoginService = new();
    private static LoginConfig? _loginConfig;
    private static bool _hasInit;
    private static bool _isLoggingIn;
    private static bool _isLoginSuc;
    private static readonly RefreshTokenInterceptor RefreshTokenInterceptor = new();
    private static bool _interceptorAdded;
    private static Task<bool>? _refreshTask;

    private static CasAuthData? CasAuthData { get; set; }

    /// <summary>
    /// Stores the configuration and appends the account interceptor to the network client's chain (once;
    /// call after <see cref="NetworkUtil.Init"/>). A later call only replaces the configuration.
    /// </summary>
    public static void Init(LoginConfig loginConfig)
    {
        _hasInit = true;
        _loginConfig = loginConfig;
        LogSecrets.Register(loginConfig?.CasClientSecret);
        if (_interceptorAdded) return;
        NetworkUtil.AddInterceptor(RefreshTokenInterceptor);
        _interceptorAdded = true;
    }

    /// <summary>
    /// Runs one login and hands its response to <paramref name="loginAction"/> on the main thread. Before
    /// <see cref="Init"/> the callback gets a failure at once; while a login runs the call is refused (logged, no
    /// callback). Every failure becomes a failure response. A callback that raises is logged and called once more
    /// with a new failure response, whatever it was given first (<see cref="IsLogin"/> keeps the login's outcome).
    /// The task fails only when the callback raises on that new failure response or on the one before <see cref="Init"/>.
    /// </summary>
    public static async Task StartLogin<T, W>(Action<LoginResponse<T, W>>? loginAction)
        where T : IMessageResponse where W : IMessageResponse
    {
        if (!_hasInit)
        {
            GameLoginLog.LogError("AccountManager Not Init");
            loginAction?.Invoke(GetLoginFailResponse<T, W>());
            return;
        }
        if (_isLoggingIn)
        {
            GameLoginLog.LogError("AccountManager is Logging In");
            return;
        }

        LoginResponse<T, W> response;
        try
        {
            _isLoggingIn = true;
            _isLoginSuc = false;
            GameLoginLog.LogWarning("AccountManager Social Authenticate Finished");
            response = await Login<T, W>("");
        }
        catch (Exception e)
        {
            _isLoggingIn = false;
            GameLoginLog.LogError("AccountManager StartLogin Error " + e.Message);
            loginAction?.Invoke(GetLoginFailResponse<T, W>());
            return;
        }

        _isLoggingIn = false;
        _isLoginSuc = response.LoginSuc;
        try
        {
            loginAction?.Invoke(response);
        }
        catch (Exception e)
        {
            GameLoginLog.LogError("AccountManager StartLogin Error " + e.Message);
            // The game could not take the response in, so it gets a fresh failure; an error from that call fails the task.
            loginAction?.Invoke(GetLoginFailResponse<T, W>());
        }
    }

    /// <summary>Whether the last login completed its Protocol Buffers step successfully.</summary>
    public static bool IsLogin() => _isLoginSuc;

    /// <summary>The open id of the held credentials; the empty text when none are held.</summary>
    public static string GetOpenId() => CasAuthData?.openid ?? "";

    /// <summary>The game-center id of the held credentials; the empty text when none are held (device logins: always empty).</summary>
    public static string GetGameCenterId() => CasAuthData?.game_center_id ?? "";

    /// <summary>The held record itself (a refresh changes this same object), or none.</summary>
    public static CasAuthData? GetCasAuthData() => CasAuthData;

    /// <summary>
    /// Whether the request is one of the CAS calls of Accounts (it carries <see cref="GameLoginConstant.CasRequestKey"/>).
    /// Hooks that may hold requests back pass these straight on: a token refresh must never wait for them.
    /// </summary>
    public static bool IsCasRequest(HttpRequest? request) =>
        request != null && request.Context.TryGetValue(GameLoginConstant.CasRequestKey, out var mark) && mark is true;

    /// <summary>
    /// Deletes the account on the server and then locally, in the background; the game learns of it through
    /// <see cref="IGameLogin.OnAccountOffline"/>. Without credentials it only logs. A failure is logged, never raised.
    /// </summary>
    public static void DestroyAccount() => _ = DestroyAccountAsync();

    /// <summary>The work of <see cref="DestroyAccount"/>; the task never fails.</summary>
    internal static async Task DestroyAccountAsync()
    {
        try
        {
            var held = CasAuthData;
            if (held == null)
            {
                GameLoginLog.LogWarning("AccountManager DestroyAccount 当前获取到的 CasAuthData 未空，无法注销");
                return;
            }
            var reply = await LoginService.Destroy(held.openid, held.access_token);
            // A login or deletion that happened meanwhile is not undone by this late reply.
            if (reply is { Success: true } && CasAuthData != null && CasAuthData.openid == held.openid)
            {
                DeleteAccount();
                GameLoginLog.Log("AccountManager DestroyAccount 成功");
            }
        }
        catch (Exception e)
        {
            GameLoginLog.LogError("AccountManager DestroyAccount Error " + e.Message);
        }
    }

    /// <summary>The stored configuration, or none before <see cref="Init"/>.</summary>
    internal static LoginConfig? GetLoginConfig() => _loginConfig;

    /// <summary>
    /// Renews the held credentials. One refresh at a time: a call while one runs shares its outcome, so the
    /// login and the interceptor never spend the same refresh token twice. A result that arrives after the
    /// account was deleted or replaced is discarded (false). A refusal that says the account is gone (token invalid,
    /// user unregistered) deletes it (false).
    /// </summary>
    internal static Task<bool> RefreshToken(string gameCenterId)
    {
        if (_refreshTask is { IsCompleted: false } running) return running;
        var task = RunRefresh(gameCenterId);
        _refreshTask = task.IsCompleted ? null : task;
        return task;
    }

    /// <summary>Drops the held and stored credentials, then tells the game (so a re-login from there finds nothing stored).</summary>
    internal static void DeleteAccount()
    {
        CasAuthData = null;
        GameLoginHelper.SaveLoginCasInfo(null);
        GameLoginHelper.NotifyAccountOffline();
    }

    /// <summary>
    /// <see cref="DeleteAccount"/> for a server's "account deleted" answer to a request that carried
    /// <paramref name="sentAccessToken"/>. While credentials are held it deletes only when that was their access
    /// token: an answer to a request sent before a new login or a refresh says nothing about the credentials held
    /// now. False when the answer was set aside.
    /// </summary>
    internal static bool DeleteAccountFor(string? sentAccessToken)
    {
        var held = CasAuthData;
        if (held != null && !string.Equals(held.access_token ?? "", sentAccessToken ?? "", StringComparison.Ordinal))
        {
            GameLoginLog.LogWarning("AccountManager DeleteAccount 请求所带的 token 已不是当前账号的，忽略");
            return false;
        }
        DeleteAccount();
        return true;
    }

    private static async Task<bool> RunRefresh(string gameCenterId)
    {
        var held = CasAuthData;
        if (held == null) return false;
        var usedRefreshToken = held.refresh_token;
        var reply = await LoginService.RefreshToken(usedRefreshToken);
        HoldSecrets(reply);

        var current = CasAuthData;
        if (current == null || current.openid != held.openid || current.refresh_token != usedRefreshToken)
        {
            GameLoginLog.LogWarning("AccountManager RefreshToken 账号已变更，丢弃刷新结果");
            return false;
        }
        if (reply == null) return false;
        var invalid = reply.code == GameLoginConstant.NetCode.Text(GameLoginConstant.NetCode.TokenInvalid);
        // Both say the account is gone: kept, the record would be refused again at every login.
        if (invalid || reply.code == GameLoginConstant.NetCode.Text(GameLoginConstant.NetCode.UserUnregistered))
        {
            GameLoginLog.Log("AccountManager RefreshToken " + (invalid ? "TokenInvalid" : "UserUnregistered"));
            DeleteAccount();
            return false;
        }
        if (string.IsNullOrEmpty(reply.access_token)) return false;
        reply.game_center_id = gameCenterId;
        UpdateCasAuthData(reply);
        return true;
    }

    private static async Task<LoginResponse<T, W>> Login<T, W>(string gameCenterId)
        where T : IMessageResponse where W : IMessageResponse
    {
        _isLoginSuc = false;
        var last = GameLoginHelper.GetLastLoginCasInfo();
        HoldSecrets(last);
        var use = UseLastLoginCasInfo(gameCenterId, last);
        CasAuthData = use ? last : null;
        GameLoginLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "AccountManager Login useLastCasInfo:{0} gameCenterId is {1}",
            use ? "True" : "False", gameCenterId));

        if (use)
        {
            GameLoginLog.Log("AccountManager 使用上次登录的信息，gameCenterId is " + gameCenterId);
            if (!await CheckAndRefreshToken(gameCenterId)) return GetLoginFailResponse<T, W>();
            var held = CasAuthData;
            if (held == null) return GetLoginFailResponse<T, W>();
            NetworkUtil.SetAccessToken(held.access_token);
            NetworkUtil.SetOpenId(held.openid);
            var message = GameLoginHelper.GetUserInfoPbRequest();
            if (message == null)
            {
                GameLoginLog.LogError("AccountManager IGameLogin 接口调用 GetUserInfoPbRequest 方法返回 null");
                return GetLoginFailResponse<T, W>();
            }
            var reply = await NetworkUtil.ProtoRequest<W>(message);
            if (!reply.Success || reply.data == null) return GetLoginFailResponse<T, W>();
            _isLoginSuc = true;
            return new LoginResponse<T, W> { LoginSuc = true, UserInfoMessageResponse = reply.data };
        }

        GameLoginLog.Log("AccountManager 重新从 cas 登录，gameCenterId is " + gameCenterId);
        if (await LoginCas(gameCenterId) && CasAuthData != null)
        {
            var message = GameLoginHelper.GetUserLoginPbRequest();
            if (message == null)
            {
                GameLoginLog.LogError("AccountManager IGameLogin 接口调用 GetUserLoginPbRequest 方法返回 null");
                return GetLoginFailResponse<T, W>();
            }
            var reply = await NetworkUtil.ProtoRequest<T>(message);
            // Code 0 without the message is no login.
            if (!reply.Success || reply.data == null) return GetLoginFailResponse<T, W>();
            _isLoginSuc = true;
            return new LoginResponse<T, W> { LoginSuc = true, UserLoginMessageResponse = reply.data };
        }
        return GetLoginFailResponse<T, W>();
    }

    private static async Task<bool> LoginCas(string gameCenterId)
    {
        try
        {
            var rt = await LoginService.GetRequestToken(LoginService.DeviceProvider);
            var requestToken = LogSecrets.Held(rt?.data?.requestToken);
            if (string.IsNullOrEmpty(requestToken))
            {
                GameLoginLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "AccountManager Cas登录失败_获取RT {0} {1}",
                    rt == null ? "" : rt.code.ToString(CultureInfo.InvariantCulture), rt?.msg));
                return false;
            }
            var deviceId = GameLoginHelper.GetDeviceId();
            if (string.IsNullOrEmpty(deviceId))
            {
                // Every device without an id would share one account.
                GameLoginLog.LogWarning("AccountManager Cas登录失败_设备登录 deviceId:");
                return false;
            }
            var cas = await LoginService.LoginVisitorInner(requestToken, deviceId);
            HoldSecrets(cas);
            if (cas != null && !string.IsNullOrEmpty(cas.openid) && !string.IsNullOrEmpty(cas.access_token))
            {
                cas.game_center_id = gameCenterId;
                UpdateCasAuthData(cas);
                return true;
            }
            // The device id stands for the account: the line says which step failed, never the id itself.
            GameLoginLog.LogWarning("AccountManager Cas登录失败_设备登录 deviceId:******");
            return false;
        }
        catch (Exception e)
        {
            GameLoginLog.LogError("AccountManager Cas登录失败_Exception " + e.Message);
            return false;
        }
    }

    private static async Task<bool> CheckAndRefreshToken(string gameCenterId)
    {
        var held = CasAuthData;
        if (held == null) return false;
        var now = TimeSync.GetFixTimestamp();
        if (held.access_token_update_time + held.expires_in * 1000 - RefreshMarginMs < now)
        {
            GameLoginLog.LogWarning("AccountManager CheckAndRefreshToken 缓存的 token 过期了，需要刷新 token");
            return await RefreshToken(gameCenterId);
        }
        return true;
    }

    // Credentials just received or read back: no log line shows them from now on, whatever writes them.
    private static void HoldSecrets(CasAuthData? data)
    {
        LogSecrets.Register(data?.access_token);
        LogSecrets.Register(data?.refresh_token);
    }

    private static void UpdateCasAuthData(CasAuthData? casAuthData)
    {
        if (casAuthData != null)
        {
            casAuthData.access_token_update_time = TimeSync.GetFixTimestamp();
            var held = CasAuthData;
            if (held != null)
            {
                held.game_center_id = casAuthData.game_center_id;
                held.access_token = casAuthData.access_token;
                held.expires_in = casAuthData.expires_in;
                // A reply that leaves them out keeps the held values.
                if (!string.IsNullOrEmpty(casAuthData.openid)) held.openid = casAuthData.openid;
                if (!string.IsNullOrEmpty(casAuthData.refresh_token)) held.refresh_token = casAuthData.refresh_token;
                held.access_token_update_time = casAuthData.access_token_update_time;
            }
            else
            {
                CasAuthData = casAuthData;
            }
            NetworkUtil.SetAccessToken(CasAuthData!.access_token);
            NetworkUtil.SetOpenId(CasAuthData.openid);
        }
        else
        {
            CasAuthData = null;
        }
        GameLoginHelper.SaveLoginCasInfo(CasAuthData);
    }

    private static bool UseLastLoginCasInfo(string gameCenterId, CasAuthData? lastLoginCasInfo) =>
        lastLoginCasInfo != null && lastLoginCasInfo.IsDataValid()
        && (string.IsNullOrEmpty(lastLoginCasInfo.game_center_id) || lastLoginCasInfo.game_center_id == gameCenterId);

    private static LoginResponse<T, W> GetLoginFailResponse<T, W>() where T : IMessageResponse where W : IMessageResponse =>
        new() { LoginSuc = false };

    /// <summary>Back to the state of a new process (tests).</summary>
    internal static void ResetForTests()
    {
        _loginConfig = null;
        _hasInit = false;
        _isLoggingIn = false;
        _isLoginSuc = false;
        _interceptorAdded = false;
        _refreshTask = null;
        CasAuthData = null;
        RefreshTokenInterceptor.ResetForTests();
    }
}
