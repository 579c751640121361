using GameEngine;
using GlimmerForge.Screens;
using GlimmerForge.Store;
using ZorCommon.Pay;

namespace GlimmerForge.Tests;

/// <summary>On a plain desktop no store answers: purchases go through the sandbox dialog and its five choices, delivered by the backend as usual.</summary>
public sealed class SandboxPurchaseTests() : GameHarness<StoreScreen>(DeviceMode.Desktop)
{
    private PaymentsLink Payments => Context.Payments;

    [Theory]
    [InlineData(SandboxPayResult.Success, PayOrderState.Delivered, 100)]
    [InlineData(SandboxPayResult.Fail, PayOrderState.PaymentFail, 0)]
    [InlineData(SandboxPayResult.Cancel, PayOrderState.PaymentCancelled, 0)]
    [InlineData(SandboxPayResult.DelaySuccess, PayOrderState.PaymentFail, 100)]
    [InlineData(SandboxPayResult.DelayFail, PayOrderState.PaymentFail, 0)]
    public void Each_choice_of_the_sandbox_dialog_ends_the_purchase_as_the_store_would(SandboxPayResult choice, PayOrderState first, int gems)
    {
        BackendUp();
        FramesUntil(() => Payments.Purchases.Ready);
        var shop = Frame();
        Assert.Contains("Shop \u00b7 sandbox purchases", shop);
        Assert.Contains("US$0.99", shop); // no store price on a desktop: the catalogue's default

        Screen.Buy("gf_gems_small");
        FramesUntil(() => Payments.SandboxDialog.IsOpen);
        Assert.True(Screen.IsModal);
        Assert.Contains("Cancel", Frame());
        Payments.SandboxDialog.Choose(choice);
        FramesUntil(() => Payments.LastResult != null);
        Assert.Equal(first, Payments.LastResult!.State);

        if (choice is SandboxPayResult.DelaySuccess or SandboxPayResult.DelayFail)
        {
            Time.Advance(TimeSpan.FromSeconds(10));
            FramesUntil(() => !ReferenceEquals(Payments.Purchases.LastResult, Payments.LastResult));
        }
        FramesUntil(() => Payments.Book.Orders.All(o => o.State != PayOrderState.Delivered));
        Assert.Equal(gems, Context.Inventory.Count("Gems"));
        if (gems > 0) Assert.Equal(PayOrderState.Processed, Payments.Book.Orders.Single().State);
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
    }
    [Fact]
    public void A_late_result_of_an_earlier_purchase_leaves_the_next_purchase_waiting_for_its_own()
    {
        BackendUp();
        FramesUntil(() => Payments.Purchases.Ready);
        Screen.Buy("gf_gems_small");
        FramesUntil(() => Payments.SandboxDialog.IsOpen);
        Payments.SandboxDialog.Choose(SandboxPayResult.DelaySuccess);
        FramesUntil(() => Payments.LastResult != null);
        var first = Payments.LastResult!.SerialId;

        // The next purchase of the same placement waits in its dialog when the first one's success comes in.
        Screen.Buy("gf_gems_small");
        FramesUntil(() => Payments.SandboxDialog.IsOpen);
        var second = Payments.Purchases.PendingSerial;
        Assert.NotEqual(first, second);
        Time.Advance(TimeSpan.FromSeconds(10));
        FramesUntil(() => Context.Inventory.Count("Gems") == 100);
        Assert.Equal((PayOrderState.Delivered, first), (Payments.Purchases.LastResult!.State, Payments.Purchases.LastResult.SerialId));
        Assert.True(Payments.Buying);
        Assert.Equal(second, Payments.Purchases.PendingSerial);

        Payments.SandboxDialog.Choose(SandboxPayResult.Cancel);
        FramesUntil(() => !Payments.Buying);
        Assert.Equal((PayOrderState.PaymentCancelled, second), (Payments.LastResult!.State, Payments.LastResult.SerialId));
        Assert.Equal(100, Context.Inventory.Count("Gems"));
    }
}
