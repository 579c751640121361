using GameEngine;
using ZorCommon.Network;
using ZorCommon.Pay;
using ZorCommon.Pay.Bean;

namespace Benchmarks;

/// <summary>Stored order books for the benchmarks: N orders of one player, in the form the book writes.</summary>
public static class OrderBooks
{
    /// <summary>Sets up what the book needs around it: the main loop, the backend client (its clock), logging off.</summary>
    public static void SetUpEngine()
    {
        MainLoop.Start();
        NetworkUtil.Init(new HttpConfig { BaseUrl = "http://127.0.0.1:9", EnableLog = false });
    }

    /// <summary>
    /// N orders; with <paramref name="halfExpired"/> every other one is processed and three days old (dropped at
    /// start-up), the rest delivered and fresh (kept).
    /// </summary>
    public static List<PayOrderData> Orders(int n, bool halfExpired)
    {
        var now = DateTimeUtil.CurrentMs();
        var orders = new List<PayOrderData>(n);
        for (var i = 0; i < n; i++)
        {
            var expired = halfExpired && i % 2 == 0;
            var order = new PayOrderData
            {
                IAPCode = 0,
                SerialID = i.ToString("x32", System.Globalization.CultureInfo.InvariantCulture),
                PlacementId = "p" + (i % 7),
                GoodsID = "gf.gems.small",
                OrderId = "GPA.3317-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                UserId = "bench-player",
                CreateTime = expired ? now - 3 * 86_400_000L : now - 60_000,
                DeliverCount = 1,
                PayReq = "{\"Placement\":\"p1\",\"Goods\":\"gf.gems.small\",\"Quantity\":1}",
            };
            order.SetOrderState(expired ? PayOrderState.Processed : PayOrderState.Delivered);
            order.SetRewards([new Item(1001, 5)]);
            orders.Add(order);
        }
        return orders;
    }

    /// <summary>The stored text of a book, as the book writes it.</summary>
    public static string Text(List<PayOrderData> orders) => PayJson.Write(orders);
}
