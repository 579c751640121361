using System.Numerics;
using GlimmerForge.Scenario;
using GlimmerForge.Screens;
using GlimmerForge.Store;
using GlimmerForge.Ui;
using ZorCommon.Pay;

namespace GlimmerForge.Tests;

/// <summary>The scrolling list widget, the order book's history line and the scenario's checks.</summary>
public class ScrollListTests
{
    private static List<int> Drawn(UiContext ui, ScrollState scroll, int count, UiInput input)
    {
        var drawn = new List<int>();
        ui.Begin(input, 0);
        ui.ScrollList(new UiRect(0, 0, 300, 100), count, 20, scroll, (i, _) => drawn.Add(i));
        ui.End();
        return drawn;
    }

    [Fact]
    public void A_long_list_shows_one_page_follows_its_end_and_scrolls_by_wheel_and_bar()
    {
        var ui = new UiContext(new FakePainter());
        var scroll = new ScrollState();
        Assert.Equal([0, 1, 2], Drawn(ui, scroll, 3, UiInput.None));
        Assert.Equal([15, 16, 17, 18, 19], Drawn(ui, scroll, 20, UiInput.None)); // follows new rows
        Assert.Equal([13, 14, 15, 16, 17], Drawn(ui, scroll, 20, new UiInput { Mouse = new Vector2(50, 50), Wheel = 2 }));
        Assert.Equal([13, 14, 15, 16, 17], Drawn(ui, scroll, 25, UiInput.None)); // scrolled up: stays
        // A click on the bar above the thumb: a page up.
        Assert.Equal([9, 10, 11, 12, 13], Drawn(ui, scroll, 25, new UiInput { Mouse = new Vector2(296, 2), MouseReleased = true }));
        Assert.Equal([20, 21, 22, 23, 24], Drawn(ui, scroll, 25, new UiInput { Mouse = new Vector2(50, 50), Wheel = -100 }));
    }

    [Fact]
    public void A_long_way_through_the_states_keeps_its_first_and_last_four()
    {
        Assert.Equal("PaymentSuccess \u2192 Delivering", OrdersScreen.History([PayOrderState.PaymentSuccess, PayOrderState.Delivering]));
        PayOrderState[] retried = [PayOrderState.PaymentSuccess, .. Enumerable.Repeat(new[] { PayOrderState.Delivering, PayOrderState.DeliverFail }, 4).SelectMany(x => x),
            PayOrderState.Delivering, PayOrderState.Delivered, PayOrderState.Processed];
        Assert.Equal("PaymentSuccess \u2192 \u2026 \u2192 DeliverFail \u2192 Delivering \u2192 Delivered \u2192 Processed", OrdersScreen.History(retried));
    }

    private static OrderRow Row(string serial, PayOrderState state, string rewards = "100 Gems") =>
        new(serial, "o", "gf_gems_small", "gf.gems.small", state, [state], rewards, 1, 1);

    [Fact]
    public void The_scenarios_checks_hold_only_for_what_they_claim()
    {
        Assert.True(ScenarioChecks.Credited(630, 730, 100));
        Assert.False(ScenarioChecks.Credited(630, 830, 100)); // credited twice
        Assert.False(ScenarioChecks.Credited(630, 630, 100));

        OrderRow[] book = [Row("a", PayOrderState.Delivered), Row("b", PayOrderState.Processed), Row("c", PayOrderState.Processed, "")];
        Assert.False(ScenarioChecks.OrderProcessed(book, "a"));
        Assert.True(ScenarioChecks.OrderProcessed(book, "b"));
        Assert.False(ScenarioChecks.OrderProcessed(book, "c")); // processed without rewards
        Assert.False(ScenarioChecks.OrderProcessed(book, null));

        Assert.True(ScenarioChecks.VideoPlaying(1, 31, "https://v/p.mp4", "https://v/p.mp4"));
        Assert.False(ScenarioChecks.VideoPlaying(31, 31, "https://v/p.mp4", "https://v/p.mp4")); // frozen
        Assert.False(ScenarioChecks.VideoPlaying(-1, 5, "https://v/p.mp4", "https://v/p.mp4"));
        Assert.False(ScenarioChecks.VideoPlaying(1, 31, "https://other/p.mp4", "https://v/p.mp4"));
    }
}
