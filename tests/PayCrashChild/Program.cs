using DeviceSim.Android;
using GameEngine;
using ZorCommon.Network;
using ZorCommon.Pay;

namespace PayCrashChild;

/// <summary>
/// A game process for crash tests: buys one order of "gf.gems.small" on a simulated Android store and delivers it
/// through the given backend, pausing forever once the book holds the order in the chosen state.
/// Usage: PayCrashChild BACKEND_URL BOOK_DB PAUSE_STATE OPEN_ID
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length != 4) return 2;
        var (url, db, pause, openId) = (args[0], args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), args[3]);
        EngineLog.SetSinks(new FileLogSink(db + ".log"));
        MainLoop.Start();
        PaySDKBridgeSim.Install();
        AppInfo.Platform = RuntimePlatform.Android;

        NetworkUtil.Init(new HttpConfig { BaseUrl = url });
        var settings = ProtocolSettings.Current;
        NetworkUtil.SetClientKey(settings.DemoClientKey);
        NetworkUtil.SetClientSecret(settings.DemoClientSecret);
        NetworkUtil.SetOpenId(openId);
        NetworkUtil.SetAccessToken("token-" + openId);
        NetworkUtil.SetAppVerCode("1");
        NetworkUtil.SetLanguage("en");

        using var store = new KeyValueStore(db);
        var ready = new TaskCompletionSource<bool>();
        ZorPayManager.Instance.SetInitCompleteEvent(ok => ready.TrySetResult(ok));
        ZorPayManager.Instance.Init(new PayConfig { JixAppId = "crash-test", EnableLog = true }, new StoreAdapter(store, pause));
        if (!MainLoop.RunUntil(ready.Task, TimeSpan.FromSeconds(30))) return 3;

        var serial = ZorPayManager.Instance.Pay(new ChildPayReq { Placement = "p1", Goods = "gf.gems.small" });
        Console.WriteLine("SERIAL " + serial);
        MainLoop.RunUntil(() => false, TimeSpan.FromSeconds(60));
        return 4;
    }
}
