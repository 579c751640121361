/*
 * Runs the refresh interceptor through requests to the sample backend, covering replies with the
 * expired-token code, replies whose codes delete the account, and replies that should pass through
 * untouched. A typical test logs in, expires the token on the server, then holds the refresh reply
 * so that other requests pile up behind it or the account changes meanwhile. Holds and scripted
 * replies have to be in place before the request they are meant for is sent. Results are read from
 * four places: the replies themselves, the backend's request journal, the captured log lines, and
 * the state in AccountManager, the game adapter and the interceptor's static counters.
 */
using GameEngine;
using GameProtocol;
using SampleBackend;
using ZorCommon.Network;

namespace ZorCommon.GameLogin.Tests;

public sealed class RefreshInterceptorTests : LoginHarness
{
    /// <summary>
    /// One request starts the refresh and the other N - 1 = 3 wait for it, so the tests wait for a
    /// WaitingCount of 3 before letting the refresh finish.
    /// </summary>
    private const int N = 4;
    /// <summary>
    /// These three prefixes must match the interceptor's log text exactly, trailing space included,
    /// because UrlsAfter takes whatever follows the prefix as the request's URL.
    /// </summary>
    private const string Suspended = "RefreshTokenInterceptor 网络请求拦截:正在刷新Token中该请求挂起 ";
    private const string Resumed = "RefreshTokenInterceptor 网络请求拦截:刷新Token完成请求恢复 ";
    private const string Resent = "RefreshTokenInterceptor 重新请求：";

    public RefreshInterceptorTests(CasBackendFixture backend) : base(backend) { }

    /// <summary>A logged-in player whose access token has just expired on the server; the journal starts empty.</summary>
    private string LoginAndExpire()
    {
        // The token is read before the reset and returned, since the tests later compare it with
        // the token each request carried. The reset comes last so that requests made by the login
        // do not count in the journal assertions.
        InitAccounts();
        Assert.True(Login().LoginSuc);
        var token = AccountManager.GetCasAuthData()!.access_token!;
        Assert.True(Cas.ExpireAccessToken(token));
        Backend.Controls.Reset();
        return token;
    }

    // Each request has a query of its own, so the log and the journal tell them apart.
    private static Task<Result<UserInfoResponse>> SendInfo(int n) =>
        NetworkUtil.ProtoRequest<UserInfoResponse>(new UserInfoRequest(), path: "/pb/dispatch?n=" + n);

    /// <summary>
    /// Keeps the order of the log lines, so comparing two results checks the order of the requests
    /// as well as which requests they were.
    /// </summary>
    private static string[] UrlsAfter(IEnumerable<string> lines, string prefix) =>
        lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l[prefix.Length..]).ToArray();

    /// <summary>
    /// Maps each query, such as "?n=2", to the access tokens its sends carried, oldest first. A
    /// request that was sent, refused and resent after a refresh therefore gives two entries: the
    /// old token, then the new one.
    /// </summary>
    private Dictionary<string, string[]> TokensByRequest() => RequestsTo("/pb/dispatch")
        .GroupBy(e => e.Query).ToDictionary(g => g.Key, g => g.Select(e => DispatchCommon(e).AccessToken).ToArray());

    /// <summary>
    /// Uses two holds in turn to stop the flow at known points: first while the refresh is under
    /// way, then while the starter's resend is under way.
    /// </summary>
    [Fact]
    public void Requests_meeting_an_expired_token_together_cause_one_refresh_and_are_each_resent_once_with_the_new_token()
    {
        var oldToken = LoginAndExpire();
        var resumedIn = new ResumeProbe();
        EngineLog.AddSink(resumedIn);
        // Set before anything is sent, so the refresh cannot finish before the other three
        // requests have joined the queue.
        var hold = Cas.HoldNextReply(CasControls.RefreshPath);
        var tasks = Enumerable.Range(0, N).Select(SendInfo).ToArray();
        Run(hold.Arrived);
        RunUntil(() => RefreshTokenInterceptor.WaitingCount == N - 1);
        // Every first send has its reply: the next dispatch request is the starter's resend.
        var resend = Backend.Controls.HoldNextReply("/pb/dispatch");
        // Released only once the resend hold exists; the other way round, the starter's resend
        // could be answered before the test looks at the queue.
        hold.Release();
        Run(resend.Arrived);
        // The refresh is done but the starter's resend is still unanswered, and all three waiters
        // must still be queued: they are let go after that resend, not as soon as the new token
        // arrives.
        Assert.Equal(N - 1, RefreshTokenInterceptor.WaitingCount);
        resend.Release();
        var replies = Run(Task.WhenAll(tasks));
        EngineLog.RemoveSink(resumedIn);

        Assert.All(replies, r => Assert.True(r.Success && r.data != null));
        Assert.Single(RequestsTo(CasControls.RefreshPath));
        var newToken = AccountManager.GetCasAuthData()!.access_token;
        Assert.NotEqual(oldToken, newToken);
        var sends = TokensByRequest();
        Assert.Equal(N, sends.Count);
        // Four queries with exactly two tokens each make eight dispatch requests, which rules out
        // both a lost resend and a second one.
        Assert.All(sends.Values, tokens => Assert.Equal(new[] { oldToken, newToken! }, tokens));
        Assert.False(RefreshTokenInterceptor.IsRefreshing);
        Assert.Equal(0, RefreshTokenInterceptor.WaitingCount);

        // The starter's own resend comes first; the waiters resume in the order they began waiting.
        var lines = Capture.Lines().ToArray();
        var suspended = UrlsAfter(lines, Suspended);
        Assert.Equal(suspended, UrlsAfter(lines, Resumed));
        var resent = UrlsAfter(lines, Resent);
        // resent[0] belongs to the starter, which never logged a suspension; the remaining three
        // must match the suspended URLs in order.
        Assert.Equal(suspended, resent[1..]);
        Assert.DoesNotContain(resent[0], suspended);
        Assert.True(Array.FindIndex(lines, l => l.StartsWith(Resent, StringComparison.Ordinal))
            < Array.FindIndex(lines, l => l.StartsWith(Resumed, StringComparison.Ordinal)));
        // Each waiter resumed on the main thread after the release was over, not inside it.
        Assert.Equal(Enumerable.Repeat((Environment.CurrentManagedThreadId, false, 0), N - 1), resumedIn.Seen);
    }

    /// <summary>What the interceptor's state was when each waiter logged its resumption.</summary>
    private sealed class ResumeProbe : ILogSink
    {
        public List<(int Thread, bool Refreshing, int Waiting)> Seen { get; } = new();

        /// <summary>
        /// The counters are sampled as each line arrives. Read after the test they would be false
        /// and 0 anyway, and would say nothing about the moment of resumption.
        /// </summary>
        public void Write(LogEntry entry)
        {
            if (entry.Text.StartsWith(Resumed, StringComparison.Ordinal))
                Seen.Add((entry.ThreadId, RefreshTokenInterceptor.IsRefreshing, RefreshTokenInterceptor.WaitingCount));
        }
    }

    /// <summary>
    /// Each name picks a case of the switch in the test below, with "transport failure" taking the
    /// default branch. The first two outcomes delete the account; the other three leave it in
    /// place.
    /// </summary>
    public static TheoryData<string> FailedRefreshes() => ["token invalid", "user unregistered", "other code", "empty access token", "transport failure"];

    /// <summary>
    /// Whatever way the refresh fails, the queue must empty: a waiter left behind would keep
    /// Task.WhenAll from completing.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailedRefreshes))]
    public void Every_refresh_outcome_releases_every_waiter_exactly_once(string outcome)
    {
        var oldToken = LoginAndExpire();
        var openId = AccountManager.GetOpenId();
        switch (outcome)
        {
            case "token invalid": Cas.ScriptNextReply(CasControls.RefreshPath, new { code = 10404, msg = "refresh token invalid" }); break;
            case "user unregistered": Cas.ScriptNextReply(CasControls.RefreshPath, new { code = 10002, msg = "user unregistered" }); break;
            case "other code": Cas.ScriptNextReply(CasControls.RefreshPath, new { code = 50000, msg = "busy" }); break;
            case "empty access token": Cas.ScriptNextReply(CasControls.RefreshPath, new { code = 0, access_token = "", openid = openId }); break;
            default: Cas.AbortNextRequest(CasControls.RefreshPath); break;
        }
        // The outcome is scripted or armed first and the hold added afterwards, so the failure
        // takes effect only once three requests are waiting.
        var hold = Cas.HoldNextReply(CasControls.RefreshPath);
        var tasks = Enumerable.Range(0, N).Select(SendInfo).ToArray();
        Run(hold.Arrived);
        RunUntil(() => RefreshTokenInterceptor.WaitingCount == N - 1);
        hold.Release();
        var replies = Run(Task.WhenAll(tasks));

        Assert.Single(RequestsTo(CasControls.RefreshPath));
        var lines = Capture.Lines().ToArray();
        var suspended = UrlsAfter(lines, Suspended);
        Assert.Equal(N - 1, suspended.Length);
        Assert.Equal(suspended, UrlsAfter(lines, Resumed));
        var sends = TokensByRequest();
        // The starter keeps its received reply; every waiter is resent once, with whatever token is held.
        var starter = Assert.Single(sends, s => s.Value.Length == 1);
        // No failed refresh yields a usable token, so both sends carry the old one, even in the
        // two cases where the account has been deleted by then.
        Assert.All(sends.Where(s => s.Key != starter.Key), s => Assert.Equal([oldToken, oldToken], s.Value));
        // SendInfo received its index as n, and Task.WhenAll keeps the order of its tasks, so the
        // number in the starter's query also indexes its reply: "?n=2" leads to replies[2].
        var starterIndex = int.Parse(starter.Key["?n=".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(GameLoginConstant.NetCode.TokenExpire, replies[starterIndex].code);
        Assert.False(RefreshTokenInterceptor.IsRefreshing);
        Assert.Equal(0, RefreshTokenInterceptor.WaitingCount);
        // Only the codes 10404 and 10002 end the account. A busy server, a reply without a token
        // or a broken connection must not log the player out.
        var deleted = outcome is "token invalid" or "user unregistered";
        Assert.Equal(deleted ? 1 : 0, Game.OfflineCount);
        Assert.Equal(deleted, Game.StoredRecord == "");
        Assert.Equal(deleted, AccountManager.GetCasAuthData() == null);
    }

    /// <summary>
    /// The expired pair is handed straight to NetworkUtil, so requests carry it while
    /// AccountManager holds no record to refresh with. Three dispatch requests for three sends show
    /// that nothing was resent.
    /// </summary>
    [Fact]
    public void Without_credentials_an_expired_token_reply_passes_on_and_nothing_is_refreshed()
    {
        InitAccounts();
        var pair = Cas.IssueTokens(Game.DeviceId);
        Cas.ExpireAccessToken(pair.AccessToken);
        NetworkUtil.SetAccessToken(pair.AccessToken);
        NetworkUtil.SetOpenId(pair.OpenId);

        var replies = Run(Task.WhenAll(Enumerable.Range(0, 3).Select(SendInfo)));

        Assert.All(replies, r => Assert.Equal(GameLoginConstant.NetCode.TokenExpire, r.code));
        Assert.Empty(RequestsTo(CasControls.RefreshPath));
        Assert.Equal(3, RequestsTo("/pb/dispatch").Count);
        Assert.False(RefreshTokenInterceptor.IsRefreshing);
    }

    /// <summary>
    /// Both callers hold the same refresh token, so two separate calls would spend it twice. The
    /// login's call is held until the interceptor has begun refreshing too, which forces the
    /// overlap.
    /// </summary>
    [Fact]
    public void A_login_refresh_and_an_interceptor_refresh_share_one_call_against_a_rotating_backend()
    {
        InitAccounts();
        // 7200_000 ms is two hours, the token lifetime set by the harness, so this record has just
        // reached its expiry and the login has to refresh it.
        var record = StoreIssued(NowMs - 7200_000);
        Cas.ExpireAccessToken(record.access_token!);
        // A request of the game that still carries the expired token.
        NetworkUtil.SetAccessToken(record.access_token);
        NetworkUtil.SetOpenId(record.openid);
        var hold = Cas.HoldNextReply(CasControls.RefreshPath);
        var results = new List<bool>();
        var login = AccountManager.StartLogin<UserLoginResponse, UserInfoResponse>(r => results.Add(r.LoginSuc));
        Run(hold.Arrived);
        var info = SendInfo(0);
        // Waits until the game's request has received its expired reply and entered the refresh;
        // releasing earlier could let the login finish alone, without any sharing.
        RunUntil(() => RefreshTokenInterceptor.IsRefreshing);
        hold.Release();
        Run(login);
        var reply = Run(info);

        Assert.Single(RequestsTo(CasControls.RefreshPath));
        Assert.Equal([true], results);
        Assert.True(reply.Success);
        Assert.Equal(0, Game.OfflineCount);
        var held = AccountManager.GetCasAuthData()!;
        Assert.NotEqual(record.refresh_token, held.refresh_token);
        Assert.Equal(0, Cas.CheckAccess(held.openid!, held.access_token!));
        // The new refresh token must also reach the stored record, because the next start of the
        // game reads its credentials from there.
        Assert.Contains(held.refresh_token!, Game.StoredRecord);
    }

    /// <summary>
    /// The held reply is a successful one with fresh tokens, yet it must not bring the deleted
    /// account back. The single dispatch request shows that the sender was not resent either.
    /// </summary>
    [Fact]
    public void A_refresh_that_completes_after_the_account_was_deleted_is_discarded()
    {
        LoginAndExpire();
        var hold = Cas.HoldNextReply(CasControls.RefreshPath);
        var info = SendInfo(0);
        Run(hold.Arrived);
        AccountManager.DeleteAccount();
        hold.Release();
        var reply = Run(info);

        Assert.Equal(GameLoginConstant.NetCode.TokenExpire, reply.code);
        Assert.Null(AccountManager.GetCasAuthData());
        Assert.Equal("", Game.StoredRecord);
        Assert.Equal(1, Game.OfflineCount);
        Assert.Single(RequestsTo("/pb/dispatch"));
    }

    [Fact]
    public void A_resend_that_meets_an_expired_token_again_ends_with_that_reply()
    {
        LoginAndExpire();
        // Set after the login, so it applies to the token the refresh will issue: that token has
        // expired on arrival and the resend is refused again. One refresh and two sends show that
        // the interceptor does not loop.
        Cas.AccessTokenLifetime = TimeSpan.Zero;
        var reply = Run(SendInfo(0));
        Assert.Equal(GameLoginConstant.NetCode.TokenExpire, reply.code);
        Assert.Single(RequestsTo(CasControls.RefreshPath));
        Assert.Equal(2, RequestsTo("/pb/dispatch").Count);
    }

    /// <summary>
    /// The first value chooses what is done to the account on the backend, the second is the code
    /// its next reply must carry.
    /// </summary>
    public static TheoryData<string, int> DeletingCodes() => new() { { "unregister", 10002 }, { "revoke", 10404 } };

    [Theory]
    [MemberData(nameof(DeletingCodes))]
    public void A_message_reply_with_a_deleting_code_deletes_the_account_and_reaches_the_caller(string control, int code)
    {
        InitAccounts();
        Assert.True(Login().LoginSuc);
        var held = AccountManager.GetCasAuthData()!;
        if (control == "unregister") Cas.Unregister(held.openid!);
        else Cas.RevokeAccessToken(held.access_token!);

        var reply = Run(SendInfo(0));

        Assert.Equal(code, reply.code);
        Assert.Equal(1, Game.OfflineCount);
        Assert.Equal("", Game.StoredRecord);
        Assert.Null(AccountManager.GetCasAuthData());
        Assert.Empty(RequestsTo(CasControls.RefreshPath));
    }

    public static TheoryData<string, int> LateDeletingReplies() => new()
    {
        { "message", 10404 }, { "message", 10002 }, { "encrypted", 10404 }, { "encrypted", 10002 },
    };

    /// <summary>
    /// The code belongs to the account that sent the request, not to the one logged in when the
    /// reply arrives, so a late reply must not delete a newer account.
    /// </summary>
    [Theory]
    [MemberData(nameof(LateDeletingReplies))]
    public void A_deleting_reply_to_a_request_sent_before_a_new_login_leaves_the_new_account(string kind, int code)
    {
        InitAccounts();
        Assert.True(Login().LoginSuc);
        var old = AccountManager.GetCasAuthData()!;
        var oldToken = old.access_token;
        var path = kind == "message" ? "/pb/dispatch" : EchoPath;
        if (kind == "encrypted")
        {
            // One scripted reply for each of the two requests below. Message requests need no
            // script, since the backend's own account state makes it answer with the code.
            for (var i = 0; i < 2; i++) Backend.Controls.ScriptNextReply(EchoPath, ScriptedReply.Text($$"""{"code":{{code}},"msg":"gone"}"""));
        }
        else if (code == 10002) Cas.Unregister(old.openid!);
        else Cas.RevokeAccessToken(oldToken!);

        // Two requests with the old token: the first answer deletes the account, the player logs in again,
        // and only then does the second answer arrive.
        var hold = Backend.Controls.HoldNextReply(path);
        // The hold catches this first request only, so the second one overtakes it and its reply
        // deletes the account.
        var late = SendCode(kind, 1);
        Run(hold.Arrived);
        Assert.Equal(code, Run(SendCode(kind, 2)));
        Assert.Equal(1, Game.OfflineCount);
        Assert.True(Login().LoginSuc);
        var fresh = AccountManager.GetCasAuthData()!;
        Assert.NotEqual(oldToken, fresh.access_token);
        var stored = Game.StoredRecord;
        hold.Release();

        Assert.Equal(code, Run(late));
        // The count stays at 1 from the first deletion, and Assert.Same shows that the new login's
        // record object was not even replaced.
        Assert.Equal(1, Game.OfflineCount);
        Assert.Same(fresh, AccountManager.GetCasAuthData());
        Assert.Equal(stored, Game.StoredRecord);
        Assert.Equal(fresh.access_token, NetworkUtil.GetAccessToken());
        Assert.Equal(0, Cas.CheckAccess(fresh.openid!, fresh.access_token!));
    }

    /// <summary>
    /// Same race as above, but here the late reply is the refresh's own refusal rather than the
    /// reply to a message.
    /// </summary>
    [Theory]
    [InlineData(10404)]
    [InlineData(10002)]
    public void A_refresh_refusal_that_arrives_after_a_new_login_leaves_the_new_account(int code)
    {
        LoginAndExpire();
        Cas.ScriptNextReply(CasControls.RefreshPath, new { code, msg = "gone" });
        var hold = Cas.HoldNextReply(CasControls.RefreshPath);
        var info = SendInfo(0);
        Run(hold.Arrived);
        AccountManager.DeleteAccount();
        Assert.True(Login().LoginSuc);
        var fresh = AccountManager.GetCasAuthData()!;
        var stored = Game.StoredRecord;
        hold.Release();

        // The caller gets the reply to its own request, the expired code, and not the code with
        // which the refresh was refused.
        Assert.Equal(GameLoginConstant.NetCode.TokenExpire, Run(info).code);
        Assert.Equal(1, Game.OfflineCount); // the deletion before the new login only
        Assert.Same(fresh, AccountManager.GetCasAuthData());
        Assert.Equal(stored, Game.StoredRecord);
    }

    private const string EchoPath = "/api/secure/echo";

    /// <summary>
    /// Gives both kinds of request one shape. A message carries n in its query, an encrypted
    /// request in its body.
    /// </summary>
    private static async Task<int> SendCode(string kind, int n)
    {
        if (kind == "message") return (await SendInfo(n)).code;
        var reply = await NetworkUtil.JsonEncryptedRequest<Result>(EchoPath, null, new Dictionary<string, object?> { ["n"] = n });
        return reply!.code;
    }

    /// <summary>
    /// The code counts whether it is a number or a numeric string. A missing code, a null code or a
    /// reply that is not an object causes no refresh.
    /// </summary>
    public static TheoryData<string, bool> EncryptedReplies() => new()
    {
        { """{"code":10402,"msg":"expired"}""", true },
        { """{"code":"10402","msg":"expired"}""", true },
        { """{"msg":"no code"}""", false },
        { """{"code":null}""", false },
        { """[10402]""", false },
    };

    [Theory]
    [MemberData(nameof(EncryptedReplies))]
    public void Encrypted_replies_are_read_for_the_expired_code(string replyText, bool refreshes)
    {
        InitAccounts();
        Assert.True(Login().LoginSuc);
        var oldToken = AccountManager.GetCasAuthData()!.access_token;
        Backend.Controls.Reset();
        Backend.Controls.ScriptNextReply("/api/secure/echo", ScriptedReply.Text(replyText));

        var reply = Run(NetworkUtil.JsonEncryptedRequest<Result>("/api/secure/echo", null, new Dictionary<string, object?> { ["n"] = 1 }));

        Assert.Equal(refreshes ? 1 : 0, RequestsTo(CasControls.RefreshPath).Count);
        Assert.Equal(refreshes ? 2 : 1, RequestsTo("/api/secure/echo").Count);
        // The script covers one reply only, so after a refresh the resend gets the endpoint's
        // normal answer and succeeds; without a refresh the caller keeps the scripted reply.
        Assert.Equal(refreshes, reply!.Success);
        if (refreshes)
        {
            // The resend's body was built again, with the new token.
            var resent = Newtonsoft.Json.Linq.JObject.Parse(RequestsTo("/api/secure/echo")[1].BodyText);
            Assert.Equal(AccountManager.GetCasAuthData()!.access_token, (string?)resent["accessToken"]);
            Assert.NotEqual(oldToken, (string?)resent["accessToken"]);
        }
        if (replyText.StartsWith('['))
            Assert.Equal(1, LinesWith("RefreshTokenInterceptor OnResponse Error ", EngineLogLevel.Error));
    }

    /// <summary>
    /// Each reply is malformed around a token, so a parser's error message may quote that token.
    /// Attribute arguments must be constants, hence the {held} placeholder, which the test replaces
    /// with the live token.
    /// </summary>
    [Theory]
    [InlineData("""{"code":10402,"access_token":7e5dbdbb42011239f576}""")]
    [InlineData("""{"code":10402,"ACCESS_TOKEN":/**/7e5dbdbb42011239f576}""")]
    [InlineData("""{"code":{held}}""")]
    [InlineData("""{"code":10402,"echo":{held}}""")]
    public void An_unreadable_code_reply_is_logged_without_the_tokens_it_quotes(string template)
    {
        InitAccounts();
        Assert.True(Login().LoginSuc);
        var held = AccountManager.GetCasAuthData()!.access_token!;
        // The harness checks registered secrets against the captured lines when the test ends, so
        // that is where a leaked token fails; the count below only shows that the error was logged
        // once.
        RegisterSecret(held);
        RegisterSecret("7e5dbdbb42011239f576");
        Backend.Controls.Reset();
        Backend.Controls.ScriptNextReply("/api/secure/echo", ScriptedReply.Text(template.Replace("{held}", held, StringComparison.Ordinal)));

        Run(NetworkUtil.JsonEncryptedRequest<Result>("/api/secure/echo", null, new Dictionary<string, object?> { ["n"] = 1 }));

        Assert.Equal(1, LinesWith("RefreshTokenInterceptor OnResponse Error ", EngineLogLevel.Error));
    }

    [Fact]
    public void An_account_line_quoting_a_reply_is_one_line_with_its_control_characters_escaped()
    {
        InitAccounts();
        // The input holds a real line feed, escape character and carriage return, while the
        // expected verbatim string holds them as backslash text. Assert.Contains compares whole
        // lines here, so a message split in two would not match.
        GameLoginLog.LogError("RefreshTokenInterceptor OnResponse Error Input string 'a\n2027-01-01T00:00:00.0000000+00:00 [Info] [t1] forged\u001b[2J\r' is not valid");
        Assert.Contains(@"RefreshTokenInterceptor OnResponse Error Input string 'a\n2027-01-01T00:00:00.0000000+00:00 [Info] [t1] forged\x1B[2J\r' is not valid",
            Capture.Lines(EngineLogLevel.Error));
    }

    /// <summary>
    /// The same codes would refresh or delete the account in an encrypted reply; in these two kinds
    /// they reach the caller unchanged.
    /// </summary>
    [Fact]
    public void Plain_json_and_form_replies_are_not_read_for_codes()
    {
        InitAccounts();
        Assert.True(Login().LoginSuc);
        Backend.Controls.ScriptNextReply("/api/echo", ScriptedReply.Text("""{"code":10402}"""));
        Backend.Controls.ScriptNextReply("/api/form/echo", ScriptedReply.Text("""{"code":10404}"""));

        var json = Run(NetworkUtil.JsonRequest<Result>("/api/echo"));
        var form = Run(NetworkUtil.FormRequest<Result>("/api/form/echo", new() { ["a"] = "b" }));

        Assert.Equal(10402, json!.code);
        Assert.Equal(10404, form!.code);
        Assert.Empty(RequestsTo(CasControls.RefreshPath));
        Assert.Equal(0, Game.OfflineCount);
    }

    [Fact]
    public void A_request_that_got_no_reply_is_passed_on_without_an_error_of_its_own()
    {
        InitAccounts();
        Assert.True(Login().LoginSuc);
        // Stands for a request that failed before any reply came, so there is no body to read a
        // code from. The interceptor is called directly, once for each request type it inspects,
        // and must return the same object.
        var none = new HttpResponse { IsSuccess = false, StatusCode = -1 };

        foreach (var request in new HttpRequest[] { new ProtoRequest(new UserInfoRequest(), 0), new EncryptedRequest(null, null) })
            Assert.Same(none, Run(new RefreshTokenInterceptor().OnResponse(none, request)));

        Assert.Equal(0, LinesWith("RefreshTokenInterceptor", EngineLogLevel.Error));
        Assert.Equal(0, Game.OfflineCount);
    }
}
