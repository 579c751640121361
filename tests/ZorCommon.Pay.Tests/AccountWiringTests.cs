using GameEngine;
using GameProtocol;
using SampleBackend;
using ZorCommon.GameLogin;
using ZorCommon.Network;
using ZorCommon.Pay.Bean;

namespace ZorCommon.Pay.Tests;

/// <summary>Payments on a real CAS login against the sample backend: the account's open id and tokens, and token refreshes during redelivery.</summary>
public sealed class AccountWiringTests : PayHarness, IClassFixture<AccountBackendFixture>
{
    private readonly MemoryGameLogin _game = new("device-" + Guid.NewGuid().ToString("N"));

    public AccountWiringTests(AccountBackendFixture backend) : base(backend)
    {
        backend.Host.Controls.Reset();
        PayAccount.OpenIdOverride = null;
        NetworkUtil.SetProtoAdapter(new GameProtoAdapter());
        var settings = ProtocolSettings.Current;
        RegisterSecret(settings.CasClientSecret);
        RegisterSecret(_game.DeviceId);
        AccountManager.Init(new LoginConfig(_game, backend.BaseUrl, backend.BaseUrl, settings.CasClientId!, settings.CasClientSecret!).IsShowLog(true));
    }

    // Serial ids are granted once per backend, to one account: each test's account has its own.
    private readonly string _pending = "pending-" + Guid.NewGuid().ToString("N");

    private string Login()
    {
        var results = new List<bool>();
        Run(AccountManager.StartLogin<UserLoginResponse, UserInfoResponse>(r => results.Add(r.LoginSuc)));
        Assert.Equal([true], results);
        RegisterSecret(AccountManager.GetCasAuthData()!.access_token);
        RegisterSecret(AccountManager.GetCasAuthData()!.refresh_token);
        return AccountManager.GetOpenId();
    }

    private IReadOnlyList<JournalEntry> RequestsTo(string path) => Backend.Host.Controls.RequestsTo(path);

    [Fact]
    public void A_purchase_after_a_real_login_belongs_to_the_account_and_is_delivered_with_its_token()
    {
        Assert.Equal(("", false), (PayAccount.GetOpenId(), PayAccount.IsLogin()));
        var openId = Login();
        Assert.StartsWith("oid_", openId, StringComparison.Ordinal);
        Assert.Equal((openId, true), (PayAccount.GetOpenId(), PayAccount.IsLogin()));

        InitPay();
        Assert.Equal([openId], Store.InitIapUids);
        var serial = Manager.Pay(new TestPayReq("p1", "gf.gems.small"));
        RunUntil(() => Store.Purchases.Count == 1);
        Store.Pay(0);
        RunUntil(() => Adapter.Transitions(serial).Any(t => t.To == (int)PayOrderState.Delivered));

        Assert.Equal(openId, InBook(serial).UserId);
        Assert.Equal((1, 1), Backend.Grants.Count(serial));
        // Every CAS call of the login passed the upload hook without a redelivery run.
        Assert.Equal([serial], Adapter.Deliveries);
    }

    [Fact]
    public void A_pending_undelivered_order_and_an_expired_token_complete_the_refresh_passing_the_upload_hook()
    {
        var openId = Login();
        StoreBook(Order(_pending, PayOrderState.DeliverFail, Now - 1000, user: openId));
        InitPay();
        var expired = AccountManager.GetCasAuthData()!.access_token!;
        Assert.True(Backend.Cas.ExpireAccessToken(expired));
        Backend.Host.Controls.Reset();
        // The run before the game's request fails to deliver, so the order still waits when that request meets
        // the expired token and the refresh starts with no run going on: a refresh that waited for a run would
        // wait for a delivery that itself waits for the refresh.
        Backend.Host.Controls.ScriptNextReply(TestAdapter.DeliverPath, ScriptedReply.Json(new { code = 503, msg = "busy" }));
        var refresh = Backend.Cas.HoldNextReply(CasControls.RefreshPath);

        var info = NetworkUtil.ProtoRequest<UserInfoResponse>(new UserInfoRequest());
        Run(refresh.Arrived);
        Assert.Equal([_pending], Adapter.Deliveries);
        Assert.Equal(PayOrderState.DeliverFail, InBook(_pending).GetOrderState());
        refresh.Release();

        var reply = Run(info);
        Assert.True(reply.Success && reply.data != null, $"code {reply.code}");
        var fresh = AccountManager.GetCasAuthData()!.access_token;
        RegisterSecret(fresh);
        Assert.NotEqual(expired, fresh);
        Assert.Single(RequestsTo(CasControls.RefreshPath));

        // Once the order's pause after its failed attempt is over, the next request's run delivers it with the new token, once.
        Time.Advance(ZorPayManager.FirstDeliveryPause);
        Assert.True(Run(NetworkUtil.ProtoRequest<UserInfoResponse>(new UserInfoRequest())).Success);
        Assert.Equal(PayOrderState.Delivered, InBook(_pending).GetOrderState());
        Assert.Equal((1, 1), Backend.Grants.Count(_pending));
        Assert.Single(RequestsTo(CasControls.RefreshPath));
        Assert.Equal(0, _game.OfflineCount);
    }

    [Fact]
    public void A_delivery_that_meets_the_expired_token_is_refreshed_resent_and_granted_once()
    {
        var openId = Login();
        StoreBook(Order(_pending, PayOrderState.DeliverFail, Now - 1000, user: openId));
        InitPay();
        var expired = AccountManager.GetCasAuthData()!.access_token!;
        Assert.True(Backend.Cas.ExpireAccessToken(expired));
        Backend.Host.Controls.Reset();

        Assert.True(Run(Manager.UploadUnDeliverOrder()));

        Assert.Equal(PayOrderState.Delivered, InBook(_pending).GetOrderState());
        Assert.Equal((1, 1), Backend.Grants.Count(_pending));
        Assert.Single(RequestsTo(CasControls.RefreshPath));
        Assert.Equal(2, RequestsTo(TestAdapter.DeliverPath).Count);
        RegisterSecret(AccountManager.GetCasAuthData()!.access_token);
    }
}
