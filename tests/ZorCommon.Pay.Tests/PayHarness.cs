using GameEngine;
using ZorCommon.Network;
using ZorCommon.Pay.Bean;
using Zor.TestSupport;

namespace ZorCommon.Pay.Tests;

/// <summary>
/// The engine harness with the backend client, a fresh payment manager over a <see cref="TestAdapter"/> and a
/// scripted store. The device clock starts at <see cref="EngineHarness.Time"/>. The book's user is <see cref="Player"/>
/// without any login; given a backend, the client carries a real token pair that the backend issued.
/// </summary>
public class PayHarness : EngineHarness
{
    public const string Player = "player-1";

    public PayHarness(string? baseUrl = null)
    {
        Internals.ResetNetwork();
        Internals.ResetAccounts();
        ZorPayManager.ResetForTests();
        PayAccount.OpenIdOverride = () => Player;
        NetworkUtil.Init(new HttpConfig { BaseUrl = baseUrl, EnableLog = true });
        var settings = ProtocolSettings.Current;
        NetworkUtil.SetClientKey(settings.DemoClientKey);
        NetworkUtil.SetClientSecret(settings.DemoClientSecret);
        NetworkUtil.SetOpenId(Player);
        NetworkUtil.SetAccessToken("token-" + Player);
        NetworkUtil.SetAppVerCode("1");
        NetworkUtil.SetLanguage("en");
        Store = new ScriptedStore();
        Internals.UseStore(Store);
        Adapter = new TestAdapter();
        Config = new PayConfig { JixAppId = "app-1", EnableLog = true };
    }

    /// <summary>With the backend's token pair of the test account: deliveries pass the backend's token check.</summary>
    public PayHarness(BackendFixture backend) : this(backend.BaseUrl)
    {
        _backend = backend;
        Account = backend.SignIn();
        RegisterSecret(Account.AccessToken);
        RegisterSecret(Account.RefreshToken);
        NetworkUtil.SetOpenId(Account.OpenId);
        NetworkUtil.SetAccessToken(Account.AccessToken);
    }

    private readonly BackendFixture? _backend;

    /// <summary>The sample backend the harness was given.</summary>
    public BackendFixture Backend => _backend ?? throw new InvalidOperationException("no backend");

    /// <summary>The backend account the client speaks for; none without a backend.</summary>
    public SampleBackend.TokenPair? Account { get; }

    public ScriptedStore Store { get; }
    public TestAdapter Adapter { get; }
    public PayConfig Config { get; }
    public static ZorPayManager Manager => ZorPayManager.Instance;
    public static PayOrderModel Model => Manager.OrderModel!;

    /// <summary>The device clock in Unix ms.</summary>
    public long Now => Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Initialises the manager and lets the store start answer.</summary>
    public void InitPay()
    {
        Manager.Init(Config, Adapter);
        RunUntil(() => Manager.InitStatus == ZorPayManager.PayInitStatus.InitSuccess);
    }

    /// <summary>Stores a book before Init, as an earlier run left it.</summary>
    public void StoreBook(params PayOrderData[] orders) =>
        Adapter.Saved[PayOrderSaveModel.StoreKey] = PayJson.Write(orders.ToList());

    /// <summary>An order as an earlier run stored it.</summary>
    public static PayOrderData Order(string serial, PayOrderState state, long createTime, string? user = Player,
        string placement = "p1", string goods = "gf.gems.small", int deliverCount = 0)
    {
        var order = new PayOrderData
        {
            IAPCode = 0,
            SerialID = serial,
            PlacementId = placement,
            GoodsID = goods,
            OrderId = "GPA." + serial,
            UserId = user,
            CreateTime = createTime,
            DeliverCount = deliverCount,
            PayReq = PayJson.Write(new TestPayReq(placement, goods)),
        };
        order.SetOrderState(state);
        return order;
    }

    /// <summary>The book's record of the serial id.</summary>
    public static PayOrderData InBook(string? serial) => Model.SaveModel.AllOrders().Single(o => o.SerialID == serial);

    public static Result<List<Item>> Granted(params Item[] items) => new() { code = 0, msg = "success", data = items.ToList() };

    public static Result<List<Item>> Failed(int code, string? msg) => new() { code = code, msg = msg };

    public override void Dispose()
    {
        Internals.UseStore(null);
        PayAccount.OpenIdOverride = null;
        PayOrderData.XorKey = PayOrderData.DefaultXorKey;
        ZorPayManager.ResetForTests();
        Internals.ResetAccounts();
        Internals.ResetNetwork();
        AppInfo.Reset();
        base.Dispose();
    }
}
