using Microsoft.Data.Sqlite;
using SampleBackend;
using ZorCommon.GameLogin.Service;

namespace ZorCommon.GameLogin.Tests;

/// <summary>
/// Tokens of the sample CAS service end: request tokens and pairs that can no longer be used are deleted, a
/// refresh token lives 30 days and is replaced at each refresh (the one it replaces holding until the new one is
/// first used), and a device holds at most three live pairs.
/// </summary>
public sealed class CasTokenLifeTests(CasBackendFixture backend) : LoginHarness(backend)
{
    private readonly LoginService _service = new();

    private static ZorCommon.Network.ProtocolSettings Settings => ZorCommon.Network.ProtocolSettings.Current;

    private string Refresh(string refreshToken, out string? access)
    {
        var reply = Run(_service.RefreshToken(refreshToken))!;
        RegisterSecret(reply.access_token);
        RegisterSecret(reply.refresh_token);
        access = reply.access_token;
        return reply.code == "0" ? reply.refresh_token! : reply.code!;
    }

    private string Refresh(string refreshToken) => Refresh(refreshToken, out _);

    [Fact]
    public void A_refresh_replaces_the_refresh_token_and_the_one_replaced_holds_until_the_new_one_is_first_used()
    {
        InitAccounts();
        var pair = Cas.IssueTokens(Game.DeviceId);
        var lost = Refresh(pair.RefreshToken, out var lostAccess);
        Assert.NotEqual(pair.RefreshToken, lost);
        Assert.Equal(0, Cas.CheckAccess(pair.OpenId, lostAccess!));

        // The reply was lost on the way: the client still holds the old token, which renews once more and
        // retires the pair that never arrived.
        var second = Refresh(pair.RefreshToken, out var secondAccess);
        Assert.Equal((10404, "10404"), (Cas.CheckAccess(pair.OpenId, lostAccess!), Refresh(lost)));
        Assert.Equal(0, Cas.CheckAccess(pair.OpenId, secondAccess!));

        // Using the new token ends the old one.
        var third = Refresh(second);
        Assert.Equal("10404", Refresh(pair.RefreshToken));
        Assert.NotEqual("10404", Refresh(third));
        Assert.Equal("10404", Refresh(second));
    }

    [Fact]
    public void A_refresh_token_lives_30_days_from_its_issue()
    {
        InitAccounts();
        var pair = Cas.IssueTokens(Game.DeviceId);
        Time.Advance(TimeSpan.FromDays(30) - TimeSpan.FromMinutes(1));
        var renewed = Refresh(pair.RefreshToken);
        Assert.Equal(32, renewed.Length);
        Time.Advance(TimeSpan.FromDays(30));
        Assert.Equal("10404", Refresh(renewed));
    }

    [Fact]
    public void A_device_holds_at_most_three_live_pairs_and_the_oldest_is_retired_with_both_its_tokens()
    {
        InitAccounts();
        var first = Cas.IssueTokens(Game.DeviceId);
        // The second pair is renewed once: its old refresh token must not outlive the pair it was renewed into.
        var second = Cas.IssueTokens(Game.DeviceId);
        Refresh(second.RefreshToken, out var secondRenewed);
        var later = Enumerable.Range(0, 3).Select(_ => Cas.IssueTokens(Game.DeviceId)).ToArray();

        Assert.Equal((10404, "10404"), (Cas.CheckAccess(first.OpenId, first.AccessToken), Refresh(first.RefreshToken)));
        Assert.Equal(10404, Cas.CheckAccess(first.OpenId, secondRenewed!));
        Assert.Equal("10404", Refresh(second.RefreshToken));
        Assert.All(later, p => Assert.Equal(0, Cas.CheckAccess(p.OpenId, p.AccessToken)));
    }

    [Fact]
    public void Tokens_that_can_no_longer_be_used_are_deleted_from_time_to_time_and_at_start()
    {
        var database = Path.Combine(TempFolder, "cas.db");
        var host = new BackendHost(new BackendOptions { Clock = Time, DatabasePath = database });
        var url = Run(host.StartAsync());
        var cas = host.Cas();
        AccountManager.Init(new LoginConfig(Game, url, url, Settings.CasClientId!, Settings.CasClientSecret!));
        try
        {
            var tokens = Enumerable.Range(0, 50).Select(_ => Run(_service.GetRequestToken("androidDevice"))!.data!.requestToken).ToArray();
            RegisterSecret(Run(_service.LoginVisitorInner(tokens[0], Game.DeviceId))!.access_token);
            Assert.Equal(49, cas.RequestTokenCount());
            for (var login = 0; login < 50; login++) RegisterSecret(cas.IssueTokens("device-" + login % 10).AccessToken);
            Assert.Equal((51L, 31L), cas.TokenPairCount()); // the first device's login, and three live pairs of each of ten devices

            Time.Advance(TimeSpan.FromMinutes(6));
            Run(_service.GetRequestToken("androidDevice"));
            Assert.Equal((1L, (31L, 31L)), (cas.RequestTokenCount(), cas.TokenPairCount()));

            Time.Advance(TimeSpan.FromDays(30));
            Run(host.DisposeAsync().AsTask());
            host = new BackendHost(new BackendOptions { Clock = Time, DatabasePath = database });
            Run(host.StartAsync());
            Assert.Equal((0L, (0L, 0L)), (host.Cas().RequestTokenCount(), host.Cas().TokenPairCount()));
        }
        finally
        {
            Run(host.DisposeAsync().AsTask());
        }
    }

    [Fact]
    public void A_database_of_the_earlier_version_keeps_its_live_pair_for_30_days()
    {
        var database = Path.Combine(TempFolder, "old.db");
        var openId = "oid_old";
        using (var db = new SqliteConnection("Data Source=" + database + ";Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            // As it was written before refresh tokens ended: a refreshed pair and its successor share the refresh token.
            cmd.CommandText = $"""
                CREATE TABLE cas_accounts (open_id TEXT PRIMARY KEY NOT NULL, device_id TEXT NOT NULL, client_id TEXT NOT NULL,
                    state TEXT NOT NULL, created INTEGER NOT NULL, game_logins INTEGER NOT NULL DEFAULT 0);
                CREATE TABLE cas_tokens (access_token TEXT PRIMARY KEY NOT NULL, refresh_token TEXT NOT NULL, open_id TEXT NOT NULL,
                    client_id TEXT NOT NULL, expires_at INTEGER NOT NULL, state TEXT NOT NULL);
                INSERT INTO cas_accounts VALUES ('{openId}', 'device-old', '{Settings.CasClientId}', 'active', 0, 1);
                INSERT INTO cas_tokens VALUES ('a-old', 'r-shared', '{openId}', '{Settings.CasClientId}', 0, 'superseded');
                INSERT INTO cas_tokens VALUES ('a-live', 'r-shared', '{openId}', '{Settings.CasClientId}', {NowMs + 3_600_000}, 'active');
                """;
            cmd.ExecuteNonQuery();
        }
        var host = new BackendHost(new BackendOptions { Clock = Time, DatabasePath = database });
        try
        {
            var url = Run(host.StartAsync());
            AccountManager.Init(new LoginConfig(Game, url, url, Settings.CasClientId!, Settings.CasClientSecret!));
            Assert.Equal((0, 10404), (host.Cas().CheckAccess(openId, "a-live"), host.Cas().CheckAccess(openId, "a-old")));
            Time.Advance(TimeSpan.FromDays(29));
            var renewed = Refresh("r-shared");
            Assert.Equal(32, renewed.Length);
            // The superseded pair went at start; the pair renewed from stays until its successor is first used.
            Assert.Equal((2L, 1L), host.Cas().TokenPairCount());
        }
        finally
        {
            Run(host.DisposeAsync().AsTask());
        }
    }
}
