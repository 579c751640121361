using System.Diagnostics;
using GameEngine;

namespace ZorCommon.Pay.Tests;

/// <summary>
/// A real game process buys an order and is killed (SIGKILL) at a chosen point; the restarted game finds every
/// paid order in the book and the backend grants it exactly once.
/// </summary>
public sealed class CrashTests(BackendFixture backend) : PayHarness(backend), IClassFixture<BackendFixture>
{
    public enum KillPoint { Saved, Delivering, Delivered }

    [Theory]
    [InlineData(KillPoint.Saved, PayOrderState.PaymentSuccess, 1)]
    [InlineData(KillPoint.Delivering, PayOrderState.DeliverFail, 2)]
    [InlineData(KillPoint.Delivered, PayOrderState.Delivered, 1)]
    public void A_killed_purchase_is_still_paid_redeliverable_and_granted_once(KillPoint point, PayOrderState onRestart, int deliveries)
    {
        var db = Path.Combine(TempFolder, "book.db");
        var hold = point == KillPoint.Delivering ? Backend.Host.Controls.HoldNextReply(TestAdapter.DeliverPath) : null;
        var pause = point switch
        {
            KillPoint.Saved => (int)PayOrderState.PaymentSuccess,
            KillPoint.Delivered => (int)PayOrderState.Delivered,
            _ => -2, // never: the held reply keeps the order in delivery
        };

        string serial;
        using (var child = StartChild(db, pause))
        {
            var lines = new System.Collections.Concurrent.BlockingCollection<string>();
            child.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
            child.BeginOutputReadLine();
            serial = WaitFor(lines, l => l.StartsWith("SERIAL ", StringComparison.Ordinal))["SERIAL ".Length..];
            if (hold != null) Assert.True(hold.Arrived.Wait(Watchdog), "the delivery never reached the backend");
            else WaitFor(lines, l => l == "PAUSED");
            child.Kill();
            Assert.True(child.WaitForExit(Watchdog));
        }
        hold?.Release();

        // The restarted game: the same store file, nobody logged in, like the child.
        PayAccount.OpenIdOverride = () => "";
        using (var store = new KeyValueStore(db))
            Adapter.Saved[PayOrderSaveModel.StoreKey] = store.GetString(PayOrderSaveModel.StoreKey);
        InitPay();
        Assert.Equal(onRestart, InBook(serial).GetOrderState());

        Assert.True(Run(Manager.UploadUnDeliverOrder()));
        Assert.Equal(PayOrderState.Delivered, InBook(serial).GetOrderState());
        Assert.Equal(serial, Assert.Single(Manager.GetUnProcessOrder()).SerialID);
        Assert.Equal((1, deliveries), Backend.Grants.Count(serial));
    }

    private Process StartChild(string db, int pause)
    {
        var here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        var dll = Path.Combine(here.Replace("ZorCommon.Pay.Tests", "PayCrashChild"), "PayCrashChild.dll");
        Assert.True(File.Exists(dll), dll);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { dll, BackendUrl!, db, pause.ToString(System.Globalization.CultureInfo.InvariantCulture), Account!.OpenId }) info.ArgumentList.Add(arg);
        info.Environment[PayCrashChildToken] = Account.AccessToken;
        return Process.Start(info)!;
    }

    private string? BackendUrl => Backend.BaseUrl;

    // The child speaks for the same backend account; the token goes by environment, not on the command line.
    private const string PayCrashChildToken = "ZOR_CRASH_ACCESS_TOKEN";

    private static string WaitFor(System.Collections.Concurrent.BlockingCollection<string> lines, Func<string, bool> match)
    {
        using var cancel = new CancellationTokenSource(Watchdog);
        while (true)
        {
            var line = lines.Take(cancel.Token);
            if (match(line)) return line;
        }
    }
}
