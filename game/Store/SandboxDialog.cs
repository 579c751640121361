using GlimmerForge.Ui;
using ZorCommon.Pay;

namespace GlimmerForge.Store;

/// <summary>
/// The sandbox purchase dialog, drawn in the window where the device has no store that answers purchases
/// (the plain desktop and the simulated iOS device): Payments asks it through the adapter and it completes
/// with one of the five sandbox choices. Main thread; the choice's continuation runs at the next frame.
/// </summary>
public sealed class SandboxDialog
{
    /// <summary>The five choices, in the order of their buttons, with their labels.</summary>
    public static readonly IReadOnlyList<(SandboxPayResult Choice, string Label)> Choices =
    [
        (SandboxPayResult.Success, "Success"),
        (SandboxPayResult.Fail, "Fail"),
        (SandboxPayResult.DelaySuccess, "Delay success"),
        (SandboxPayResult.DelayFail, "Delay fail"),
        (SandboxPayResult.Cancel, "Cancel"),
    ];

    private TaskCompletionSource<SandboxPayResult>? _pending;

    /// <summary>Whether the dialog waits for the player's choice.</summary>
    public bool IsOpen => _pending != null;

    /// <summary>The offer being bought, for the dialog's text.</summary>
    public ShopOffer? Item { get; set; }

    /// <summary>Opens the dialog (or joins the open one); completes with the player's choice.</summary>
    public Task<SandboxPayResult> Open()
    {
        _pending ??= new TaskCompletionSource<SandboxPayResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        return _pending.Task;
    }

    /// <summary>Closes the dialog with the choice; nothing while it is closed.</summary>
    public void Choose(SandboxPayResult choice)
    {
        var pending = _pending;
        _pending = null;
        pending?.TrySetResult(choice);
    }

    /// <summary>Draws the dialog over the window while it is open.</summary>
    public void Draw(UiContext ui, UiRect window)
    {
        if (_pending == null) return;
        var card = DialogCard.Draw(ui.Painter, window, 760, 320);
        var rows = new UiStack(card.Shrink(24, 18), 6);
        ui.Label(rows.Next(UiTheme.SmallTextSize + 4), "Sandbox purchase \u00b7 no money moves \u00b7 the order is delivered by the backend as usual",
            DialogCard.Muted, UiTheme.SmallTextSize);
        ui.Label(rows.Next(UiTheme.TitleSize + 6), Item?.Product.Name ?? "Purchase", DialogCard.Ink, UiTheme.TitleSize);
        ui.Label(rows.Next(UiTheme.RowHeight), Item == null ? "" : $"{Item.Product.PlacementId} \u00b7 gives {Item.Product.Gives}", DialogCard.Muted, UiTheme.SmallTextSize);
        ui.Label(rows.Next(UiTheme.TitleSize + 8), Item?.Price ?? "", DialogCard.Price, UiTheme.TitleSize + 4);
        ui.Label(rows.Next(UiTheme.RowHeight), "How should the store answer? (delayed answers fail first, then arrive after 10 s)", DialogCard.Ink, UiTheme.SmallTextSize);
        rows.Space(6);
        var buttons = rows.Next(UiTheme.RowHeight + 8).Columns(Choices.Count, 10);
        for (var i = 0; i < Choices.Count; i++)
            if (ui.Button(buttons[i], Choices[i].Label)) Choose(Choices[i].Choice);
    }
}
