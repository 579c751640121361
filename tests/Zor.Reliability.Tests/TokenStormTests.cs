/*
 * Logs in once, then fires many dispatch calls at a backend that no longer accepts the client's
 * access token, and reads the outcome from the backend's journal. The refresh reply is held until
 * the other calls are queued, which fixes the interleaving. The journal must have room for two
 * sends per call.
 */
using GameEngine;
using GameProtocol;
using SampleBackend;
using ZorCommon.GameLogin;
using ZorCommon.Network;

namespace Zor.Reliability.Tests;

/// <summary>
/// A storm of requests in flight meets an expired token: one refresh serves them all and each request is
/// resent exactly once, with the new token.
/// </summary>
public sealed class TokenStormTests() : ReliabilityHarness(keepJournal: true, journalMaxEntries: 4 * 5_000)
{
    [Fact]
    public void Requests_in_flight_meeting_an_expired_token_cause_one_refresh_and_are_each_resent_once_with_the_new_token()
    {
        var n = Scale.Pick(1_000, 5_000);
        InitClient();
        Accounts.Reset();
        var game = new Accounts.MemoryLogin("storm-device");
        var cas = Backend.Cas();
        var pair = cas.IssueTokens(game.DeviceId);
        RegisterSecret(pair.AccessToken);
        RegisterSecret(pair.RefreshToken);
        game.Saved[Accounts.CasInfoKey] = Accounts.Record(pair, Time.GetUtcNow().ToUnixTimeMilliseconds());
        AccountManager.Init(new LoginConfig(game, Backend.BaseUrl!, Backend.BaseUrl!, Settings.CasClientId!, Settings.CasClientSecret!));
        var logins = new List<bool>();
        Run(AccountManager.StartLogin<UserLoginResponse, UserInfoResponse>(r => logins.Add(r.LoginSuc)));
        Assert.Equal([true], logins);

        // The token expires at the backend only, so the client learns of it from replies.
        Assert.True(cas.ExpireAccessToken(pair.AccessToken));
        Backend.Controls.Reset();
        var refresh = cas.HoldNextReply(CasControls.RefreshPath);
        // The query number is the key that later groups each call's sends.
        var tasks = Enumerable.Range(0, n)
            .Select(i => NetworkUtil.ProtoRequest<UserInfoResponse>(new UserInfoRequest(), path: "/pb/dispatch?n=" + i)).ToArray();
        Run(refresh.Arrived);
        // One call carries the refresh, so n - 1 others wait: 999 in the quick run. Releasing
        // sooner could let some calls meet the expiry after the refresh was done and never wait.
        MainLoop.RunUntil(() => Accounts.WaitingCount == n - 1, Scale.Watchdog);
        refresh.Release();
        var replies = MainLoop.RunUntil(Task.WhenAll(tasks), Scale.Watchdog);

        var fresh = AccountManager.GetCasAuthData()!.access_token!;
        RegisterSecret(fresh);
        Assert.NotEqual(pair.AccessToken, fresh);
        Assert.Single(Backend.Controls.RequestsTo(CasControls.RefreshPath));
        Assert.Equal(n, replies.Count(r => r.Success && r.data != null));
        // Skips the frame's 8-byte header, the id and the payload length of four bytes each, to
        // parse the protobuf body.
        var sends = Backend.Controls.RequestsTo("/pb/dispatch").GroupBy(e => e.Query)
            .ToDictionary(g => g.Key, g => g.Select(e => UserInfoRequest.Parser.ParseFrom(e.Body.AsSpan(8)).Common.AccessToken).ToArray());
        Assert.Equal(n, sends.Count);
        Assert.All(sends.Values, tokens => Assert.Equal([pair.AccessToken, fresh], tokens));
        Assert.Equal(0, Accounts.WaitingCount);
    }
}
