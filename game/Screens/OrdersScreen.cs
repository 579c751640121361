using System.Globalization;
using GameEngine;
using GlimmerForge.Store;
using GlimmerForge.Ui;
using Raylib_cs;
using ZorCommon.Pay;

namespace GlimmerForge.Screens;

/// <summary>
/// The order book as Payments keeps it: every order with its goods, state now and every state it was
/// seen in since start (so an order moving from paid through delivering to processed, or failing and
/// being redelivered, shows its way), its rewards and delivery attempts, in a scrolling list. Buttons run
/// a redelivery and, on the embedded backend, make the next delivery fail, to watch a redelivery happen.
/// While the store refuses writes, a banner says that the book shown is kept in memory only.
/// </summary>
public sealed class OrdersScreen : GameScreen
{
    private readonly ScrollState _scroll = new();
    private Task<bool>? _redelivering;
    private bool? _lastRun;

    public override string Title => "Orders";

    /// <summary>What the banner of an unwritten book tells the player.</summary>
    public const string NotSavedAdvice = "The orders and their items are kept in memory and written again every second; keep the game running until this clears.";

    /// <summary>How a state reads on screen.</summary>
    public static Color StateColor(PayOrderState state) => state switch
    {
        PayOrderState.Processed or PayOrderState.Delivered => UiTheme.Good,
        PayOrderState.PaymentSuccess or PayOrderState.Delivering or PayOrderState.PendingPayment or PayOrderState.IAPOrderPending => UiTheme.Accent,
        PayOrderState.DeliverFail or PayOrderState.PaymentCancelled => UiTheme.Warning,
        _ => UiTheme.Bad,
    };

    /// <summary>Runs one redelivery of every paid or failed order (the "Redeliver now" button).</summary>
    internal void Redeliver()
    {
        if (_redelivering != null || !ZorPayManager.Instance.IsInit) return;
        // A run with nothing to send ends inside the call, before its own reset could clear the field.
        var run = Run();
        _redelivering = run.IsCompleted ? null : run;
    }

    private async Task<bool> Run()
    {
        try { return (_lastRun = await ZorPayManager.Instance.UploadUnDeliverOrder()).Value; }
        finally { _redelivering = null; }
    }

    /// <summary>Makes the embedded backend refuse the next delivery once (the "Fail next delivery" button).</summary>
    internal void FailNextDelivery()
    {
        var host = Context.Backend.Host;
        if (host == null) return;
        host.Controls.ScriptNextReply(GamePayAdapter.DeliverPath,
            SampleBackend.ScriptedReply.Json(new { code = 503, msg = "delivery paused for a moment", timestamp = EngineClock.UtcNow.ToUnixTimeMilliseconds() }));
        EngineLog.Info("Orders: the embedded backend refuses the next delivery once.");
    }

    public override void Draw(UiContext ui, UiRect area)
    {
        var payments = Context.Payments;
        var book = payments.Book;
        var failure = payments.Adapter.WriteFailure;
        var inner = ui.Panel(area, $"Order book \u00b7 {Words.Count(book.Orders.Count, "order")}" + (book.Unreadable > 0 ? $" \u00b7 {book.Unreadable} unreadable" : "")
            + (failure != null ? " \u00b7 not saved" : ""));
        var (bar, rest) = inner.SplitTop(UiTheme.RowHeight + 4, 8);
        if (failure != null)
        {
            // Wrapped, so a narrow window cuts neither the reason nor the advice.
            var lines = ui.Wrap($"Not saved: the order book could not be written ({failure}).", rest.Width, UiTheme.SmallTextSize).Select(l => (Text: l, Color: UiTheme.Bad))
                .Concat(ui.Wrap(NotSavedAdvice, rest.Width, UiTheme.SmallTextSize).Select(l => (Text: l, Color: UiTheme.Warning))).ToList();
            const float lineHeight = UiTheme.SmallTextSize + 8;
            var (banner, below) = rest.SplitTop(lines.Count * lineHeight, 4);
            var bannerRows = new UiStack(banner, 0);
            foreach (var (text, color) in lines) ui.Label(bannerRows.Next(lineHeight), text, color, UiTheme.SmallTextSize);
            rest = below;
        }
        var (buttons, status) = bar.SplitRight(400, UiTheme.Padding);
        var (redeliver, fail) = buttons.SplitLeft(190, 10);
        if (ui.Button(redeliver, "Redeliver now", payments.Started && _redelivering == null)) Redeliver();
        if (ui.Button(fail, "Fail next delivery", Context.Backend.Host != null)) FailNextDelivery();
        var unprocessed = book.Orders.Count(o => o.State == PayOrderState.Delivered);
        var waiting = book.Orders.Count(o => o.State is PayOrderState.PaymentSuccess or PayOrderState.DeliverFail);
        if (_redelivering != null || payments.Adapter.Delivering) ui.Busy(status, "delivering through the backend");
        else ui.Label(status, $"{waiting} waiting for delivery \u00b7 {unprocessed} delivered, not yet processed \u00b7 {Words.Count(payments.Adapter.Deliveries, "delivery request")}"
            + (_lastRun is { } run ? $" \u00b7 last redelivery {(run ? "complete" : "incomplete")}" : ""), UiTheme.Muted, UiTheme.SmallTextSize);

        var head = rest.SplitTop(UiTheme.SmallTextSize + 4, 4);
        Columns(ui, head.Taken, "serial", "goods", "state", "rewards", "tries", "made", "states seen", UiTheme.Muted, UiTheme.SmallTextSize);
        if (book.Orders.Count == 0)
        {
            ui.Label(head.Remainder.SplitTop(UiTheme.RowHeight).Taken, "No orders yet: buy something in the Store.", UiTheme.Muted);
            return;
        }
        ui.ScrollList(head.Remainder, book.Orders.Count, UiTheme.RowHeight, _scroll, (i, row) =>
        {
            var o = book.Orders[i];
            if (i % 2 == 1) ui.Painter.FillRect(row, UiTheme.Bar);
            var made = o.CreateTime > 0
                ? TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(o.CreateTime), EngineClock.LocalZone).ToString("HH:mm:ss", CultureInfo.InvariantCulture)
                : "\u2014";
            var history = History(o.History) + (o.Redelivered ? $"  (redelivered, {Words.Count(o.DeliverCount, "try", "tries")})" : "");
            Columns(ui, row, OrderCredits.Short(o.SerialId), o.GoodsId ?? "", o.State.ToString(), o.Rewards, o.DeliverCount.ToString(CultureInfo.InvariantCulture),
                made, history, StateColor(o.State), UiTheme.SmallTextSize);
        });
    }

    /// <summary>The states an order was seen in, as one line: a long way keeps its first state and its last four.</summary>
    public static string History(IReadOnlyList<PayOrderState> states) =>
        states.Count <= 6
            ? string.Join(" \u2192 ", states)
            : $"{states[0]} \u2192 \u2026 \u2192 " + string.Join(" \u2192 ", states.Skip(states.Count - 4));

    private static void Columns(UiContext ui, UiRect row, string serial, string goods, string state, string rewards, string tries, string made, string history, Color stateColor, float size)
    {
        var r = row.Shrink(6, 0);
        var (c1, r1) = r.SplitLeft(90, 8);
        var (c2, r2) = r1.SplitLeft(120, 8);
        var (c3, r3) = r2.SplitLeft(130, 8);
        var (c4, r4) = r3.SplitLeft(190, 8);
        var (c5, r5) = r4.SplitLeft(44, 8);
        var (c6, c7) = r5.SplitLeft(74, 8);
        ui.Label(c1, serial, UiTheme.Text, size);
        ui.Label(c2, goods, UiTheme.Text, size);
        ui.Label(c3, state, stateColor, size);
        ui.Label(c4, rewards, UiTheme.Text, size);
        ui.Label(c5, tries, UiTheme.Text, size);
        ui.Label(c6, made, UiTheme.Muted, size);
        ui.Label(c7, history, UiTheme.Muted, size);
    }
}
