using GameEngine;
using GlimmerForge.Screens;
using GlimmerForge.Ui;
using Zor.TestSupport;

namespace GlimmerForge.Tests;

/// <summary>A tracked purchase event quotes the store's message: the log panel shows it as one line of ours.</summary>
public sealed class PaymentTrackLineTests() : GameHarness<StoreScreen>(DeviceMode.Desktop)
{
    [Fact]
    public void A_tracked_event_with_line_breaks_in_the_stores_message_is_one_panel_line()
    {
        Context.Payments.Adapter.TrackLog("Pay_IapResult", "7,no\r\n12:00:00 info  forged\u2028forged\u001b[2J,extra,p1");

        var entry = Assert.Single(Capture.Entries, e => e.Text.Contains("Pay_IapResult", StringComparison.Ordinal));
        Assert.Equal("track Pay_IapResult: 7,no\\r\\n12:00:00 info  forged\\u2028forged\\x1B[2J,extra,p1", entry.Text);
        Assert.Single(LogLines.Build([entry], TimeZoneInfo.Utc));
    }
}
