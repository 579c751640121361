using DeviceSim.Android;
using GameEngine;
using ZorCommon.Network;
using ZorCommon.Pay;

namespace PayCrashChild;

/// <summary>
/// A game process for crash tests: buys one order of the given goods ("gf.gems.small" unless named) on a simulated
/// Android store and delivers it through the given backend, pausing forever once the book holds the order in the chosen state. With the pause
/// state -1 it buys nothing and runs to completion instead, as a restart would: once no order of the book waits for
/// delivery it prints "DONE" and exits with 0.
/// Usage: PayCrashChild BACKEND_URL BOOK_DB PAUSE_STATE OPEN_ID [GOODS_ID], with the account's access token (issued by the
/// backend) in the environment variable ZOR_CRASH_ACCESS_TOKEN.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length is not (4 or 5)) return 2;
        var (url, db, pause, openId) = (args[0], args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), args[3]);
        var goods = args.Length == 5 ? args[4] : "gf.gems.small";
        EngineLog.SetSinks(new FileLogSink(db + ".log"));
        MainLoop.Start();
        PaySDKBridgeSim.Install();
        AppInfo.Platform = RuntimePlatform.Android;

        NetworkUtil.Init(new HttpConfig { BaseUrl = url });
        var settings = ProtocolSettings.Current;
        NetworkUtil.SetClientKey(settings.DemoClientKey);
        NetworkUtil.SetClientSecret(settings.DemoClientSecret);
        NetworkUtil.SetOpenId(openId);
        NetworkUtil.SetAccessToken(Environment.GetEnvironmentVariable("ZOR_CRASH_ACCESS_TOKEN") ?? "");
        NetworkUtil.SetAppVerCode("1");
        NetworkUtil.SetLanguage("en");

        using var store = new KeyValueStore(db);
        var ready = new TaskCompletionSource<bool>();
        ZorPayManager.Instance.SetInitCompleteEvent(ok => ready.TrySetResult(ok));
        ZorPayManager.Instance.Init(new PayConfig { JixAppId = "crash-test", EnableLog = true }, new StoreAdapter(store, pause));
        if (!MainLoop.RunUntil(ready.Task, TimeSpan.FromSeconds(30))) return 3;

        if (pause == RunToCompletion)
        {
            MainLoop.RunUntil(() => AllDelivered(store), TimeSpan.FromSeconds(60));
            Console.WriteLine("DONE");
            return 0;
        }
        var serial = ZorPayManager.Instance.Pay(new ChildPayReq { Placement = "p1", Goods = goods });
        Console.WriteLine("SERIAL " + serial);
        MainLoop.RunUntil(() => false, TimeSpan.FromSeconds(60));
        return 4;
    }

    private const int RunToCompletion = -1;

    // Redelivery runs before every backend request, so a later request picks up what a killed run left.
    private static bool AllDelivered(KeyValueStore store)
    {
        if (!store.HasKey(PayOrderSaveModel.StoreKey)) return true;
        var book = Newtonsoft.Json.JsonConvert.DeserializeObject<List<ZorCommon.Pay.Bean.PayOrderData>>(store.GetString(PayOrderSaveModel.StoreKey))!;
        if (book.All(o => o.GetOrderState() is not (PayOrderState.PaymentSuccess or PayOrderState.Delivering or PayOrderState.DeliverFail))) return true;
        if (!_redelivering)
        {
            _redelivering = true;
            _ = Redeliver();
        }
        return false;
    }

    private static bool _redelivering;

    private static async Task Redeliver()
    {
        try { await ZorPayManager.Instance.UploadUnDeliverOrder(); }
        finally { _redelivering = false; }
    }
}
