/*
 * Runs the account login from end to end against the sample backend: pick a stored record or a
 * device login, renew the token if it is short of time, store the result, then send the game's own
 * message to the dispatch path. Most tests call InitAccounts, plant a record or script a backend
 * reply, run Login, and then compare what AccountManager holds, what the game has stored, what was
 * logged and which requests arrived. Replies must be scripted or held before the call that uses
 * them. Later tests cover the callback contract and the two ways an account ends, DeleteAccount
 * locally and DestroyAccount through the server.
 */
using GameEngine;
using GameProtocol;
using Newtonsoft.Json.Linq;
using SampleBackend;
using ZorCommon.GameLogin.Bean;
using ZorCommon.Network;

namespace ZorCommon.GameLogin.Tests;

public sealed class LoginFlowTests : LoginHarness
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, while the fixture passed in
    /// here is shared between them.
    /// </summary>
    public LoginFlowTests(CasBackendFixture backend) : base(backend) { }

    /// <summary>
    /// InitAccounts is left out on purpose, since the missing set-up is the case under test. The
    /// returned task is already complete, so the callback must have run before StartLogin returned.
    /// </summary>
    [Fact]
    public void Before_init_the_callback_gets_a_failure_at_once_and_nothing_is_sent()
    {
        var received = new List<LoginResponse<UserLoginResponse, UserInfoResponse>>();
        var task = AccountManager.StartLogin<UserLoginResponse, UserInfoResponse>(received.Add);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.False(Assert.Single(received).LoginSuc);
        Assert.Empty(Backend.Controls.Journal);
        Assert.Equal("", AccountManager.GetOpenId());
    }

    [Fact]
    public void Device_login_creates_the_account_stores_the_record_and_sends_the_user_login_message()
    {
        // No record is stored at this point, so the login takes the device path and fills
        // UserLoginMessageResponse. A reused record fills UserInfoMessageResponse instead, and the
        // other one stays null.
        InitAccounts();
        var response = Login();

        Assert.True(response.LoginSuc);
        Assert.NotNull(response.UserLoginMessageResponse);
        Assert.Null(response.UserInfoMessageResponse);
        Assert.True(AccountManager.IsLogin());
        var openId = Cas.FindOpenId(Game.DeviceId);
        Assert.NotNull(openId);
        Assert.Equal(openId, AccountManager.GetOpenId());
        Assert.Equal("u-" + openId, response.UserLoginMessageResponse!.UserId);
        Assert.True(response.UserLoginMessageResponse.NewUser);
        Assert.Equal("", AccountManager.GetGameCenterId());

        // The credentials live in three places that must agree after a login: the held record,
        // NetworkUtil, and the JSON that the game stores.
        var held = AccountManager.GetCasAuthData()!;
        Assert.Equal(held.access_token, NetworkUtil.GetAccessToken());
        Assert.Equal(openId, NetworkUtil.GetOpenId());
        // The stored record: the nine members in field order, as JSON.
        var stored = JObject.Parse(Game.StoredRecord);
        Assert.Equal(["code", "access_token", "refresh_token", "openid", "scope", "token_type", "expires_in", "access_token_update_time", "game_center_id"],
            stored.Properties().Select(p => p.Name));
        Assert.Equal(held.refresh_token, (string?)stored["refresh_token"]);
        // The lifetime is in seconds while the update time is in milliseconds, so working out the
        // time left needs a factor of 1000.
        Assert.Equal(7200, (long)stored["expires_in"]!);
        Assert.Equal(NowMs, (long)stored["access_token_update_time"]!);
        // The message went out with the new credentials.
        var common = DispatchCommon(Assert.Single(RequestsTo("/pb/dispatch")));
        Assert.Equal(held.access_token, common.AccessToken);
        Assert.Equal(openId, common.OpenId);
    }

    [Fact]
    public void A_stored_record_is_reused_after_a_restart_with_the_user_info_message()
    {
        InitAccounts();
        Assert.True(Login().LoginSuc);
        var first = AccountManager.GetCasAuthData()!;

        // Stands for a restart: the state in memory is dropped while the game's stored record
        // stays, so the next login has only that record to go by.
        AccountManager.ResetForTests();
        InitAccounts();
        // Clears the requests noted during the first login. Without this, the empty checks on the
        // token paths would see that login's own calls.
        Backend.Controls.Reset();
        var response = Login();

        Assert.True(response.LoginSuc);
        Assert.NotNull(response.UserInfoMessageResponse);
        Assert.Null(response.UserLoginMessageResponse);
        Assert.Equal(first.openid, AccountManager.GetOpenId());
        Assert.Empty(RequestsTo(CasControls.RequestTokenPath));
        Assert.Empty(RequestsTo(CasControls.RefreshPath));
        Assert.Equal(first.access_token, DispatchCommon(Assert.Single(RequestsTo("/pb/dispatch"))).AccessToken);
        Assert.Equal(1, LinesWith("AccountManager Login useLastCasInfo:True gameCenterId is "));
    }

    /// <summary>
    /// The limit itself counts as enough: 5,400,000 ms left means no renewal, 5,399,999 ms means
    /// one. The last row is a token that ran out 1 ms ago, which is renewed in the same way and not
    /// thrown away.
    /// </summary>
    public static TheoryData<long, bool> NinetyMinuteRule() => new()
    {
        { 90 * 60_000L + 1, false },
        { 90 * 60_000L, false },
        { 90 * 60_000L - 1, true },
        { -1, true },
    };

    [Theory]
    [MemberData(nameof(NinetyMinuteRule))]
    public void A_reused_token_is_renewed_first_when_less_than_90_minutes_are_left(long remainingMs, bool refreshes)
    {
        InitAccounts();
        var record = StoreIssued(0);
        // Works back from the wanted time left to the update time. With a lifetime of 7200 s and
        // 5,400,000 ms to be left, the token must have been issued 1,800,000 ms ago, which is 30
        // minutes.
        record.access_token_update_time = NowMs + remainingMs - record.expires_in * 1000;
        // The record was changed after StoreIssued had stored it, so it has to be stored again for
        // the login to see the new time.
        Store(record);

        var response = Login();

        Assert.True(response.LoginSuc);
        Assert.Equal(refreshes ? 1 : 0, RequestsTo(CasControls.RefreshPath).Count);
        var held = AccountManager.GetCasAuthData()!;
        // A changed token proves that the renewal was taken over, and an unchanged one that the
        // record was used as it stood. The next check makes sure the message carried whichever
        // token is held now.
        Assert.Equal(refreshes, held.access_token != record.access_token);
        Assert.Equal(held.access_token, DispatchCommon(Assert.Single(RequestsTo("/pb/dispatch"))).AccessToken);
        if (refreshes) Assert.Equal(held.access_token, (string?)JObject.Parse(Game.StoredRecord)["access_token"]);
    }

    [Fact]
    public void The_90_minute_rule_reads_the_server_corrected_clock()
    {
        InitAccounts();
        // 92.5 minutes left by the device clock, 87.5 by the server's (five minutes ahead, within what the
        // backend takes for a signed frame's time).
        StoreIssued(NowMs - 1_650_000);
        Time.Advance(TimeSpan.FromSeconds(1));
        // After the one-second step the device clock leaves 5,549,000 ms, above the limit of
        // 5,400,000, and the corrected clock leaves 5,249,000 ms, below it. The single refresh
        // therefore shows that the corrected time decides.
        TimeSync.FixTime(NowMs + 300_000);

        Assert.True(Login().LoginSuc);
        Assert.Single(RequestsTo(CasControls.RefreshPath));
    }

    public static TheoryData<string> UnusableRecords() => ["game center", "no refresh token", "not JSON"];

    /// <summary>
    /// Each kind of record is freshly issued, so its age is no reason to turn it down. What rules
    /// it out is a game center id, a missing refresh token or text that does not parse.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnusableRecords))]
    public void An_unusable_record_leads_to_a_device_login_and_is_replaced_only_when_it_succeeds(string kind)
    {
        InitAccounts();
        var record = StoreIssued(NowMs);
        if (kind == "game center") record.game_center_id = "gc-1";
        if (kind == "no refresh token") record.refresh_token = "";
        Store(record);
        // Must come after Store, which would otherwise overwrite the broken text with a valid
        // record.
        if (kind == "not JSON") Game.SaveString(GameLoginHelper.CasInfoKey, "{broken");
        var before = Game.StoredRecord;

        // A failing device login leaves the stored record as it was.
        Cas.ScriptNextReply(CasControls.RequestTokenPath, new { code = 40002, msg = "bad signature" });
        Assert.False(Login().LoginSuc);
        Assert.Equal(before, Game.StoredRecord);
        // The unusable record is not taken into memory either, so after the failed login nothing
        // is held although the store still has its text.
        Assert.Null(AccountManager.GetCasAuthData());
        Assert.Equal(1, LinesWith("AccountManager Cas登录失败_获取RT 40002 bad signature"));

        // The scripted refusal served one request only, so this second attempt gets the backend's
        // real replies and succeeds.
        var response = Login();
        Assert.True(response.LoginSuc);
        Assert.NotNull(response.UserLoginMessageResponse);
        Assert.NotEqual(before, Game.StoredRecord);
        Assert.Equal(AccountManager.GetOpenId(), (string?)JObject.Parse(Game.StoredRecord)["openid"]);
    }

    public static TheoryData<string> UselessRefreshReplies() => ["no access token", "empty access token", "transport failure", "other code"];

    [Theory]
    [MemberData(nameof(UselessRefreshReplies))]
    public void A_refresh_that_yields_no_access_token_fails_the_login_and_keeps_the_record(string kind)
    {
        InitAccounts();
        // Issued exactly one lifetime ago (7200 s), so no time is left and the login must go
        // through a refresh.
        var record = StoreIssued(NowMs - 7200_000);
        var before = Game.StoredRecord;
        switch (kind)
        {
            // The first two replies carry code 0, so the code alone does not make a refresh good:
            // the access token must also be there and not be empty.
            case "no access token": Cas.ScriptNextReply(CasControls.RefreshPath, new { code = 0, refresh_token = "r2", openid = record.openid }); break;
            case "empty access token": Cas.ScriptNextReply(CasControls.RefreshPath, new { code = 0, access_token = "", expires_in = 7200 }); break;
            case "transport failure": Cas.AbortNextRequest(CasControls.RefreshPath); break;
            default: Cas.ScriptNextReply(CasControls.RefreshPath, new { code = 50000, msg = "busy" }); break;
        }

        Assert.False(Login().LoginSuc);
        Assert.Equal(before, Game.StoredRecord);
        // The old record stays held and stored, and the game is not told of a deletion. Only a
        // refusal that names the token or the account as gone may delete it, so a passing fault
        // does not cost the player the account.
        Assert.Equal(record.access_token, AccountManager.GetCasAuthData()!.access_token);
        Assert.Equal(0, Game.OfflineCount);
        Assert.Empty(RequestsTo("/pb/dispatch"));
    }

    [Fact]
    public void A_refresh_merges_into_the_held_record_and_keeps_what_the_reply_leaves_out()
    {
        InitAccounts();
        var record = StoreIssued(NowMs - 7200_000);
        // These values differ from those in the scripted reply, so the checks below can tell a
        // merge from a full copy.
        record.scope = "old-scope";
        record.token_type = "old-type";
        record.code = "7";
        Store(record);
        // A live token that the backend knows, in a reply without open id and refresh token.
        var fresh = Cas.IssueTokens(Game.DeviceId);
        // The access token has to be one the backend issued, because the dispatch request that
        // follows is sent with it and must succeed.
        Cas.ScriptNextReply(CasControls.RefreshPath, new { code = 0, access_token = fresh.AccessToken, expires_in = 3600, scope = "new", token_type = "new" });

        Assert.True(Login().LoginSuc);
        var held = AccountManager.GetCasAuthData()!;
        Assert.Equal(fresh.AccessToken, held.access_token);
        Assert.Equal(record.refresh_token, held.refresh_token);
        Assert.Equal(record.openid, held.openid);
        // Lifetime and update time change together with the token. Keeping the old pair of values
        // would make the new token look expired at once.
        Assert.Equal(3600, held.expires_in);
        Assert.Equal(NowMs, held.access_token_update_time);
        // Code, scope and token type keep their old values even though the reply carries others
        // (0, "new", "new"). Open id and refresh token, checked above, are kept because the reply
        // leaves them out.
        Assert.Equal(("7", "old-scope", "old-type"), (held.code, held.scope, held.token_type));
        var stored = JObject.Parse(Game.StoredRecord);
        Assert.Equal(record.refresh_token, (string?)stored["refresh_token"]);
        Assert.Equal(fresh.AccessToken, (string?)stored["access_token"]);
    }

    [Fact]
    public void A_refresh_refused_as_invalid_deletes_the_account_and_fails_the_login()
    {
        InitAccounts();
        var record = StoreIssued(NowMs - 7200_000);
        // Revoking by the access token also makes the refresh token of the same pair useless, so
        // the refresh that this login needs is refused.
        Cas.RevokeAccessToken(record.access_token!);

        Assert.False(Login().LoginSuc);
        Assert.Equal(1, Game.OfflineCount);
        Assert.Equal("", Game.StoredRecord);
        Assert.Null(AccountManager.GetCasAuthData());
        Assert.Equal(1, LinesWith("AccountManager RefreshToken TokenInvalid"));
    }

    /// <summary>
    /// Each row names what happens on the server and the log line expected for it. Both refusals
    /// have the same effect on the client, and the line is what tells them apart.
    /// </summary>
    public static TheoryData<string, string> GoneAccounts() => new()
    {
        { "revoke", "AccountManager RefreshToken TokenInvalid" },
        { "unregister", "AccountManager RefreshToken UserUnregistered" },
    };

    [Theory]
    [MemberData(nameof(GoneAccounts))]
    public void A_refresh_refused_because_the_account_is_gone_deletes_it_so_the_next_login_is_a_device_login(string control, string line)
    {
        InitAccounts();
        var record = StoreIssued(NowMs - 7200_000);
        if (control == "unregister") Assert.True(Cas.Unregister(record.openid!));
        else Assert.True(Cas.RevokeAccessToken(record.access_token!));

        // The login that meets the refusal fails and does not fall back to a device login by
        // itself. The game has to start another one, as is done below.
        Assert.False(Login().LoginSuc);
        Assert.Equal(1, Game.OfflineCount);
        Assert.Equal("", Game.StoredRecord);
        Assert.Null(AccountManager.GetCasAuthData());
        Assert.Equal(1, LinesWith(line));

        // The refused record is gone: no second refresh, a device login instead.
        var again = Login();
        Assert.True(again.LoginSuc);
        Assert.NotNull(again.UserLoginMessageResponse);
        // The journal covers both logins here, so the single refresh is the one from the refused
        // attempt.
        Assert.Single(RequestsTo(CasControls.RefreshPath));
        Assert.Single(RequestsTo(CasControls.LoginPath));
        Assert.Equal(1, Game.OfflineCount);
        Assert.Equal(AccountManager.GetOpenId(), (string?)JObject.Parse(Game.StoredRecord)["openid"]);
        // An unregistered account is replaced by a new one with another open id. A revoke ends
        // tokens only, so nothing is claimed about the open id in that case.
        if (control == "unregister") Assert.NotEqual(record.openid, AccountManager.GetOpenId());
    }

    [Fact]
    public void A_second_login_while_one_runs_is_refused_without_a_callback()
    {
        InitAccounts();
        // Parks the first login in the middle of its work. Waiting for Arrived makes sure that it
        // is really under way before the second one is started.
        var hold = Cas.HoldNextReply(CasControls.RequestTokenPath);
        var first = new List<bool>();
        var second = new List<bool>();
        var running = AccountManager.StartLogin<UserLoginResponse, UserInfoResponse>(r => first.Add(r.LoginSuc));
        Run(hold.Arrived);
        var refused = AccountManager.StartLogin<UserLoginResponse, UserInfoResponse>(r => second.Add(r.LoginSuc));
        // The refused call returns a finished task, so awaiting it does not wait for the running
        // login. The log line is the only sign of the refusal, as the second callback stays
        // silent.
        Assert.True(refused.IsCompletedSuccessfully);
        Assert.Equal(1, LinesWith("AccountManager is Logging In", EngineLogLevel.Error));
        // The reply must be released before the first login is waited for, or that wait would have
        // nothing to end it.
        hold.Release();
        Run(running);
        Assert.Equal([true], first);
        Assert.Empty(second);
    }

    [Fact]
    public void A_failed_message_step_keeps_the_credentials_and_reports_no_login()
    {
        InitAccounts();
        // The CAS step succeeds and stores its record before this reply is met, so only the login
        // flag and the result report the failure. The next login can reuse the stored credentials.
        Backend.Controls.ScriptNextReply("/pb/dispatch", ScriptedReply.Text("oops", 500, "text/plain"));

        Assert.False(Login().LoginSuc);
        Assert.False(AccountManager.IsLogin());
        Assert.Equal(Cas.FindOpenId(Game.DeviceId), AccountManager.GetOpenId());
        Assert.Equal(AccountManager.GetOpenId(), (string?)JObject.Parse(Game.StoredRecord)["openid"]);
    }

    [Fact]
    public void A_reply_of_code_zero_without_the_expected_message_is_no_login()
    {
        InitAccounts();
        // A well-signed success frame of another message: code 0, but no user-login reply.
        Backend.Controls.ScriptNextReply("/pb/dispatch", SignedFrame(MessageIds.EchoResponse, new EchoResponse { Text = "not a login" }));

        // The frame has to be correctly signed, or the login could fail on the signature and the
        // missing message would go untested.
        Assert.False(Login().LoginSuc);
        Assert.False(AccountManager.IsLogin());
    }

    [Fact]
    public void Without_messages_from_the_game_the_login_fails_after_the_cas_step()
    {
        // The two halves cover both message kinds. The first login has no record and asks the game
        // for the user login message. It leaves a record behind, so the login after the reset asks
        // for the user info message.
        InitAccounts();
        Game.NoMessages = true;
        Assert.False(Login().LoginSuc);
        Assert.Equal(1, LinesWith("AccountManager IGameLogin 接口调用 GetUserLoginPbRequest 方法返回 null"));
        Assert.NotEqual("", AccountManager.GetOpenId());

        AccountManager.ResetForTests();
        InitAccounts();
        Assert.False(Login().LoginSuc);
        Assert.Equal(1, LinesWith("AccountManager IGameLogin 接口调用 GetUserInfoPbRequest 方法返回 null"));
    }

    /// <summary>
    /// A fault in the game's callback must not leave the game without an answer or fail the task.
    /// After a login that succeeded the calls are true, then false, and after a failed one false
    /// twice.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_callback_that_raises_is_logged_and_called_once_more_with_a_failure(bool succeeds)
    {
        InitAccounts();
        if (!succeeds) Cas.ScriptNextReply(CasControls.RequestTokenPath, new { code = 40002, msg = "bad signature" });
        var calls = new List<bool>();
        var task = AccountManager.StartLogin<UserLoginResponse, UserInfoResponse>(r =>
        {
            calls.Add(r.LoginSuc);
            // Only the first call raises, so the second one, with the failure response, returns
            // normally and the task can complete.
            if (calls.Count == 1) throw new InvalidOperationException("game bug");
        });
        Run(task);
        Assert.Equal(succeeds ? [true, false] : [false, false], calls);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(succeeds, AccountManager.IsLogin()); // the login's own outcome stands
        Assert.Equal(1, LinesWith("AccountManager StartLogin Error game bug", EngineLogLevel.Error));
    }

    /// <summary>
    /// There is no third call: the exception from the second call leaves through the task. The
    /// number in the message shows which call it came from, with 1 logged and 2 reaching the
    /// awaiting code.
    /// </summary>
    [Fact]
    public void A_callback_that_raises_again_on_the_failure_response_fails_the_task()
    {
        InitAccounts();
        var calls = new List<bool>();
        var task = AccountManager.StartLogin<UserLoginResponse, UserInfoResponse>(r =>
        {
            calls.Add(r.LoginSuc);
            throw new InvalidOperationException("game bug " + calls.Count);
        });
        var error = Assert.Throws<InvalidOperationException>(() => Run(task));
        Assert.Equal("game bug 2", error.Message);
        Assert.Equal([true, false], calls);
        Assert.Equal(1, LinesWith("AccountManager StartLogin Error game bug 1", EngineLogLevel.Error));
    }

    [Fact]
    public void An_empty_device_id_is_refused_before_the_login_call()
    {
        InitAccounts();
        Game.DeviceId = "";
        Assert.False(Login().LoginSuc);
        Assert.Empty(RequestsTo(CasControls.LoginPath));
        Assert.Null(AccountManager.GetCasAuthData());
        Assert.Equal("", Game.StoredRecord);
    }

    /// <summary>
    /// The order matters because the game may start a login from inside the notice. If the store
    /// were cleared later, that login could pick up the old record, or its new record could be
    /// wiped.
    /// </summary>
    [Fact]
    public void Delete_clears_the_store_before_telling_the_game_so_a_relogin_from_there_starts_afresh()
    {
        InitAccounts();
        Assert.True(Login().LoginSuc);
        var oldOpenId = AccountManager.GetOpenId();
        // Stays null if the game is never told, so the comparison with the empty string below also
        // proves that the notice came before DeleteAccount returned.
        string? storedWhenNotified = null;
        Task? relogin = null;
        var results = new List<LoginResponse<UserLoginResponse, UserInfoResponse>>();
        Game.OnOffline = () =>
        {
            storedWhenNotified = Game.StoredRecord;
            relogin = AccountManager.StartLogin<UserLoginResponse, UserInfoResponse>(results.Add);
        };
        // Ends the account on the server as well, so that the new device login has to create
        // another one and the open ids can be compared.
        Cas.Unregister(oldOpenId);

        AccountManager.DeleteAccount();
        Assert.Equal("", storedWhenNotified);
        Run(relogin!);
        Assert.True(Assert.Single(results).LoginSuc);
        Assert.NotNull(results[0].UserLoginMessageResponse);
        Assert.NotEqual(oldOpenId, AccountManager.GetOpenId());
    }

    [Fact]
    public void Destroy_deletes_the_account_on_the_server_and_then_locally()
    {
        InitAccounts();
        Assert.True(Login().LoginSuc);
        var openId = AccountManager.GetOpenId();

        // Fire and forget: the game learns of the deletion through the adapter.
        AccountManager.DestroyAccount();
        // DestroyAccount gives back nothing to wait on, so the test runs until the success line is
        // logged. That line must come after the local deletion, or the checks below could run too
        // early.
        RunUntil(() => LinesWith("AccountManager DestroyAccount 成功") == 1);

        Assert.Equal("destroyed", Cas.AccountState(openId));
        Assert.Equal(1, Game.OfflineCount);
        Assert.Equal("", Game.StoredRecord);
        Assert.Equal("", AccountManager.GetOpenId());
        Assert.True(AccountManager.IsLogin()); // deletion leaves the login flag to the next login
        Assert.Equal(1, LinesWith("AccountManager DestroyAccount 成功"));
        var sent = JObject.Parse(Assert.Single(RequestsTo(CasControls.DestroyPath)).BodyText);
        // Pins the names of the body's members and also their order.
        Assert.Equal(["clientId", "openid", "sign", "access_token"], sent.Properties().Select(p => p.Name));

        // Nothing held: only a warning.
        Run(AccountManager.DestroyAccountAsync());
        Assert.Single(RequestsTo(CasControls.DestroyPath));
        Assert.Equal(1, LinesWith("AccountManager DestroyAccount 当前获取到的 CasAuthData 未空，无法注销", EngineLogLevel.Warning));

        // A new login makes a new account for the same device.
        Assert.True(Login().LoginSuc);
        Assert.NotEqual(openId, AccountManager.GetOpenId());
    }

    /// <summary>
    /// The reply belongs to the record that was held when the request went out. By the time it
    /// arrives another login has taken that place, so acting on it would delete the wrong record.
    /// </summary>
    [Fact]
    public void A_destroy_reply_that_arrives_after_a_new_login_leaves_the_new_account()
    {
        InitAccounts();
        Assert.True(Login().LoginSuc);
        var hold = Cas.HoldNextReply(CasControls.DestroyPath);
        var destroy = AccountManager.DestroyAccountAsync();
        // The destroy request must have reached the backend before the local deletion, or the two
        // steps would not overlap as intended.
        Run(hold.Arrived);
        AccountManager.DeleteAccount();
        Assert.True(Login().LoginSuc);
        var record = Game.StoredRecord;
        hold.Release();
        Run(destroy);

        Assert.Equal(record, Game.StoredRecord);
        Assert.Equal("active", Cas.AccountState(AccountManager.GetOpenId()));
        // No success line is written, since the late reply is passed over and deletes nothing
        // locally.
        Assert.Equal(0, LinesWith("AccountManager DestroyAccount 成功"));
    }

    [Fact]
    public void A_refused_or_failed_destroy_changes_nothing()
    {
        InitAccounts();
        Assert.True(Login().LoginSuc);
        var record = Game.StoredRecord;

        // Covers both ways to fail: a reply with an error code, then a connection that breaks off.
        // The count of two shows that the first failure did not stop the second call from being
        // sent.
        Cas.ScriptNextReply(CasControls.DestroyPath, new { code = 40002, msg = "bad signature" });
        Run(AccountManager.DestroyAccountAsync());
        Cas.AbortNextRequest(CasControls.DestroyPath);
        Run(AccountManager.DestroyAccountAsync());
        Assert.Equal(2, RequestsTo(CasControls.DestroyPath).Count);

        Assert.Equal(record, Game.StoredRecord);
        Assert.Equal(0, Game.OfflineCount);
        Assert.Equal("active", Cas.AccountState(AccountManager.GetOpenId()));
    }

    [Fact]
    public void The_text_form_of_the_record_masks_both_tokens()
    {
        var record = new CasAuthData { code = "0", access_token = "AT-secret", refresh_token = "RT-secret", openid = "o1", expires_in = 5, access_token_update_time = 6 };
        var text = record.ToString();
        Assert.DoesNotContain("AT-secret", text);
        Assert.DoesNotContain("RT-secret", text);
        Assert.StartsWith("code: 0, access_token: ", text);
        // Members left unset print as empty text, so each label still appears. The form of the
        // mask itself is not pinned, only that neither token shows through.
        Assert.EndsWith(", openid: o1, scope: , token_type: , expires_in: 5, access_token_update_time: 6, game_center_id: ", text);
    }

    /// <summary>A dispatch reply frame signed as the backend signs it.</summary>
    private static ScriptedReply SignedFrame(int id, Google.Protobuf.IMessage message)
    {
        var payload = Google.Protobuf.MessageExtensions.ToByteArray(message);
        // The header is 8 bytes, the message id and then the payload length, both little-endian
        // 32-bit integers. A payload of 13 bytes gives a frame of 21 bytes with 13 in the length
        // field.
        var frame = new byte[8 + payload.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(frame, id);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), payload.Length);
        payload.CopyTo(frame, 8);
        var settings = ProtocolSettings.Current;
        // The same text goes into the hash and into the timestamp header. The receiver can only
        // repeat the hash if the two match to the character.
        var timestamp = DateTimeUtil.CurrentMs().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var secret = System.Text.Encoding.UTF8.GetBytes(settings.DemoClientSecret!);
        using var hmac = System.Security.Cryptography.IncrementalHash.CreateHMAC(System.Security.Cryptography.HashAlgorithmName.SHA256, secret);
        // The parts are hashed in a fixed order: client key, secret, timestamp, then the whole
        // frame with its header. Another order gives another signature, and the frame would be
        // refused before its message is looked at.
        hmac.AppendData(System.Text.Encoding.UTF8.GetBytes(settings.DemoClientKey!));
        hmac.AppendData(secret);
        hmac.AppendData(System.Text.Encoding.UTF8.GetBytes(timestamp));
        hmac.AppendData(frame);
        return new ScriptedReply
        {
            Body = frame,
            ContentType = "application/x-protobuf",
            Headers = [new("timestamp", timestamp), new("ssrfToken", Convert.ToBase64String(hmac.GetHashAndReset()))],
        };
    }
}
