using DeviceSim.Android;
using GlimmerForge.Ui;

namespace GlimmerForge.Store;

/// <summary>
/// The simulated Android store's purchase dialog, drawn in the window: open while the simulated bridge
/// holds a purchase (<see cref="PaySDKBridgeSim.HoldPurchases"/>), it answers it with the player's choice,
/// paid or cancelled. Main thread.
/// </summary>
public sealed class PurchaseDialog(PaySDKBridgeSim sim)
{
    private bool _open;

    /// <summary>Whether the dialog is shown (a purchase waits for the player), as of the last <see cref="Update"/>.</summary>
    public bool IsOpen => _open;

    /// <summary>The offer being bought, for the dialog's text.</summary>
    public ShopOffer? Item { get; set; }

    /// <summary>Looks whether a purchase waits for the player.</summary>
    public void Update() => _open = sim.HeldPurchases > 0;

    /// <summary>The player pays: the store answers the purchase as paid.</summary>
    public void Pay() => Answer(PurchaseOutcome.Paid());

    /// <summary>The player cancels: the store answers the purchase as cancelled by the user.</summary>
    public void Cancel() => Answer(PurchaseOutcome.UserCancelled());

    private void Answer(PurchaseOutcome outcome)
    {
        if (sim.HeldPurchases == 0) return;
        sim.ReleasePurchases(outcome);
        _open = false;
    }

    /// <summary>Draws the dialog over the window while it is open.</summary>
    public void Draw(UiContext ui, UiRect window)
    {
        if (!_open) return;
        var card = DialogCard.Draw(ui.Painter, window, 520, 300);
        var rows = new UiStack(card.Shrink(24, 18), 6);
        ui.Label(rows.Next(UiTheme.SmallTextSize + 4), "Simulated Android store \u00b7 test payment", DialogCard.Muted, UiTheme.SmallTextSize);
        ui.Label(rows.Next(UiTheme.TitleSize + 6), Item?.Product.Name ?? "Purchase", DialogCard.Ink, UiTheme.TitleSize);
        ui.Label(rows.Next(UiTheme.RowHeight), Item == null ? "" : $"{Item.Product.PlacementId} \u00b7 gives {Item.Product.Gives}", DialogCard.Muted, UiTheme.SmallTextSize);
        ui.Label(rows.Next(UiTheme.TitleSize + 8), Item?.Price ?? "", DialogCard.Price, UiTheme.TitleSize + 4);
        ui.Label(rows.Next(UiTheme.RowHeight), "Pay with the test card ending 4242?", DialogCard.Ink);
        rows.Space(6);
        var (buttons, _) = rows.Next(UiTheme.RowHeight + 8).SplitLeft(card.Width - 48);
        var (pay, rest) = buttons.SplitRight(200, 12);
        if (ui.Button(pay, "Pay " + (Item?.Price ?? ""))) Pay();
        var (cancel, _) = rest.SplitRight(150);
        if (ui.Button(cancel, "Cancel")) Cancel();
    }
}
