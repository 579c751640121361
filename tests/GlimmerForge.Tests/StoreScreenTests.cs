using DeviceSim.Android;
using GameEngine;
using GlimmerForge.Screens;

namespace GlimmerForge.Tests;

/// <summary>The Store screen on the simulated Android bridge: placements as the store gives them and the purchase dialog's two choices.</summary>
public sealed class StoreScreenTests : GameHarness<StoreScreen>
{
    private PaySDKBridgeSim Sim => Context.Sims.Store!;

    [Theory]
    [InlineData(true, 0L, 550)]
    [InlineData(false, (long)PurchaseOutcome.UserCancelledCode, 0)]
    public void A_purchase_waits_in_the_dialog_and_ends_with_the_players_choice(bool pay, long code, int gems)
    {
        FramesUntil(() => Screen.Purchases!.Ready);
        var shop = Frame();
        Assert.Contains("store SDK ready", shop);
        Assert.Contains("Chest of 550 Gems", shop);
        Assert.Contains("$4.99", shop);

        Screen.Buy("gf_gems_chest");
        var dialog = Frame();
        Assert.True(Screen.IsModal);
        Assert.Contains("Pay $4.99", dialog);
        Assert.Contains("the store's purchase dialog is open", dialog);
        Screen.Buy("gf_gems_small"); // one purchase at a time
        Assert.Single(Sim.Purchases);

        if (pay) Screen.Dialog!.Pay();
        else Screen.Dialog!.Cancel();
        FramesUntil(() => Screen.LastResult != null);
        Assert.False(Screen.IsModal);

        var result = Screen.LastResult!;
        Assert.Equal(("gf_gems_chest", code), (result.PlacementId, result.Code));
        Assert.Equal(gems, Context.Inventory.Count("Gems"));
        Assert.Equal(pay ? "Paid: order SIM.0001, +550 Gems credited" : "Purchase cancelled (20012 User cancelled).", StoreScreen.Describe(result));
        Assert.Contains(StoreScreen.Describe(result), Frame());
        Assert.Equal(0, Sim.HeldPurchases);
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
    }
}
