using DeviceSim.Android;
using GlimmerForge.Ui;
using Raylib_cs;
using ZorSDK.InAppPurchase;

namespace GlimmerForge.Store;

/// <summary>
/// The simulated store's purchase dialog, drawn in the window: open while the simulated bridge holds
/// a purchase (<see cref="PaySDKBridgeSim.HoldPurchases"/>), it answers it with the player's choice,
/// paid or cancelled. Main thread.
/// </summary>
public sealed class PurchaseDialog(PaySDKBridgeSim sim)
{
    private bool _open;

    /// <summary>Whether the dialog is shown (a purchase waits for the player), as of the last <see cref="Update"/>.</summary>
    public bool IsOpen => _open;

    /// <summary>The placement being bought, for the dialog's text.</summary>
    public PlacementInfo? Item { get; set; }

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
        var p = ui.Painter;
        p.FillRect(window, new Color(8, 9, 12, 200));
        var w = Math.Min(window.Width - 80, 520);
        var h = Math.Min(window.Height - 80, 300);
        var card = new UiRect(window.X + (window.Width - w) / 2, window.Y + (window.Height - h) / 2, w, h);
        p.FillRect(card, new Color(245, 246, 250, 255));
        p.OutlineRect(card, 1, new Color(180, 186, 200, 255));
        var ink = new Color(30, 34, 44, 255);
        var muted = new Color(100, 108, 124, 255);
        var rows = new UiStack(card.Shrink(24, 18), 6);
        ui.Label(rows.Next(UiTheme.SmallTextSize + 4), "Simulated store \u00b7 sandbox payment", muted, UiTheme.SmallTextSize);
        ui.Label(rows.Next(UiTheme.TitleSize + 6), Item?.productName ?? Item?.placementId ?? "Purchase", ink, UiTheme.TitleSize);
        ui.Label(rows.Next(UiTheme.RowHeight), Item?.productId ?? "", muted, UiTheme.SmallTextSize);
        ui.Label(rows.Next(UiTheme.TitleSize + 8), Item?.productFormattedPrice ?? "", new Color(20, 110, 60, 255), UiTheme.TitleSize + 4);
        ui.Label(rows.Next(UiTheme.RowHeight), "Pay with the test card ending 4242?", ink);
        rows.Space(6);
        var (buttons, _) = rows.Next(UiTheme.RowHeight + 8).SplitLeft(w - 48);
        var (pay, rest) = buttons.SplitRight(200, 12);
        if (ui.Button(pay, "Pay " + (Item?.productFormattedPrice ?? ""))) Pay();
        var (cancel, _) = rest.SplitRight(150);
        if (ui.Button(cancel, "Cancel")) Cancel();
    }
}
