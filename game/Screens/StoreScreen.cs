using System.Globalization;
using GlimmerForge.Store;
using GlimmerForge.Ui;
using ZorCommon.Pay;

namespace GlimmerForge.Screens;

/// <summary>
/// The shop: the store placements with the prices Payments formats (and their crossed-out original
/// prices), a buy button each, the purchase dialog of the device (the simulated Android store's, or the
/// sandbox dialog where no store answers purchases), and how the purchase ended: its order's state and
/// what the delivered order credited. Purchases run through Payments (<see cref="PaymentsLink"/>);
/// items are credited when the backend delivered the order. The prices are read each time the shop opens.
/// </summary>
public sealed class StoreScreen : GameScreen
{
    private long _lastDrawnFrame = -2;

    public override string Title => "Store";

    /// <summary>The shared purchases.</summary>
    internal PaymentsLink Payments => Context.Payments;

    public override bool IsModal => Context.Payments.IsModal;

    public override void Update() => Context.Payments.Update();

    /// <summary>Starts buying the placement (the Buy button); tests call it too.</summary>
    internal void Buy(string placementId) => Context.Payments.Buy(placementId);

    public override void Draw(UiContext ui, UiRect area)
    {
        // A shop opened again reads its prices again.
        var frame = GameEngine.MainLoop.FrameCount;
        if (frame > _lastDrawnFrame + 1) Context.Payments.Purchases.RefreshOffers();
        _lastDrawnFrame = frame;

        var (left, right) = area.SplitLeft(MathF.Round(area.Width * 0.66f), UiTheme.Padding);
        DrawShop(ui, left);
        DrawSide(ui, right);
    }

    private void DrawShop(UiContext ui, UiRect rect)
    {
        var payments = Context.Payments;
        var purchases = payments.Purchases;
        var panel = ui.Panel(rect, payments.Sandbox ? "Shop \u00b7 sandbox purchases" : "Shop");
        // How the purchase ended is kept at the foot of the panel, wrapped, so a short window hides none of it;
        // the products above draw lower rows when the space is short.
        var ending = Ending(payments);
        var endLines = ending.SelectMany(e => ui.Wrap(e.Text, panel.Width, UiTheme.SmallTextSize).Select(l => (Text: l, e.Color))).Take(4).ToList();
        const float lineHeight = UiTheme.SmallTextSize + 6;
        var (foot, top) = panel.SplitBottom(payments.Buying ? UiTheme.RowHeight : endLines.Count * lineHeight, 4);
        var rows = new UiStack(top);
        var status = rows.Next(UiTheme.RowHeight);
        if (!payments.Started) ui.Busy(status, Context.Backend.State == LinkState.Failed ? "no backend: purchases cannot start" : "waiting for the backend and the account");
        else if (!purchases.Ready && payments.Starting) ui.Busy(status, purchases.Status ?? "starting the store");
        else if (!Context.Account.LoggedIn) ui.Label(status, "not logged in: log in on the Account tab to buy", UiTheme.Warning);
        else ui.Label(status, purchases.Status ?? "", purchases.Ready ? UiTheme.Good : UiTheme.Bad);
        rows.Space(4);

        var head = rows.Next(UiTheme.SmallTextSize + 4);
        var (hName, hRest) = head.SplitLeft(MathF.Round(head.Width * 0.42f), 8);
        var (hPrice, hOrigin) = hRest.SplitLeft(120, 8);
        ui.Label(hName, "product", UiTheme.Muted, UiTheme.SmallTextSize);
        ui.Label(hPrice, "price", UiTheme.Muted, UiTheme.SmallTextSize);
        ui.Label(hOrigin, "original price", UiTheme.Muted, UiTheme.SmallTextSize);

        var rowHeight = Math.Clamp(rows.Rest.Height / StoreCatalog.Products.Count - 4, UiTheme.RowHeight + 14, UiTheme.RowHeight + 26);
        ui.PushClip(top);
        foreach (var product in StoreCatalog.Products)
        {
            var offer = purchases.Offers.FirstOrDefault(o => o.Product == product);
            var row = rows.Next(rowHeight);
            ui.Painter.OutlineRect(row, 1, UiTheme.PanelBorder);
            var inner = row.Shrink(8, 4);
            var (button, main) = inner.SplitRight(130, 8);
            var (name, rest) = main.SplitLeft(MathF.Round(head.Width * 0.42f) - 8, 8);
            var (price, origin) = rest.SplitLeft(120, 8);
            var (n1, n2) = name.SplitTop(UiTheme.RowHeight - 4);
            ui.Label(n1, product.Name);
            ui.Label(n2, $"{product.PlacementId} \u00b7 gives {product.Gives}", UiTheme.Muted, UiTheme.SmallTextSize);
            ui.Label(price, offer?.Price ?? "\u2014", UiTheme.Good, UiTheme.TitleSize - 4);
            if (offer != null) Crossed(ui, origin, offer.OriginPrice);
            var canBuy = purchases.Ready && !payments.Buying && offer != null && Context.Account.LoggedIn;
            if (ui.Button(button.Shrink(0, 6), "Buy", canBuy)) Buy(product.PlacementId);
        }

        ui.PopClip();
        if (payments.Buying) ui.Busy(foot, BuyingText(payments));
        else
        {
            var lines = new UiStack(foot, 0);
            foreach (var (text, color) in endLines) ui.Label(lines.Next(lineHeight), text, color, UiTheme.SmallTextSize);
        }
    }

    // What the shop says of the last purchase, once: the refusal and its advice, or where its order stands now.
    private static List<(string Text, Raylib_cs.Color Color)> Ending(PaymentsLink payments)
    {
        if (payments.Buying) return [];
        if (payments.Refused is { } refused) return [(refused, UiTheme.Bad), (PaymentsLink.RefusedAdvice, UiTheme.Warning)];
        if (payments.LastResult is not { } last) return [];
        // The order may have moved on since the purchase ended (redelivered, or given up): say where it stands now.
        var now = payments.Book.Find(last.SerialId)?.State ?? last.State;
        return [(Describe(last, now), StorePurchaseResult.IsDelivered(now) ? UiTheme.Good : UiTheme.Bad)];
    }

    // The original price, struck through.
    private static void Crossed(UiContext ui, UiRect rect, string text)
    {
        ui.Label(rect, text, UiTheme.Muted, UiTheme.SmallTextSize);
        var w = Math.Min(rect.Width, ui.Painter.MeasureText(ui.Fit(text, rect.Width, UiTheme.SmallTextSize), UiTheme.SmallTextSize));
        ui.Painter.FillRect(new UiRect(rect.X, rect.Y + rect.Height / 2, w, 1.5f), UiTheme.Muted);
    }

    private static string BuyingText(PaymentsLink payments)
    {
        if (payments.IsModal) return "the purchase dialog is open";
        if (payments.Adapter.Delivering) return "the backend is delivering the order";
        return "waiting for the store's answer";
    }

    /// <summary>A purchase's end as the player reads it.</summary>
    public static string Describe(StorePurchaseResult r) => Describe(r, r.State);

    /// <summary>A purchase as the player reads it, with its order now in <paramref name="now"/>.</summary>
    public static string Describe(StorePurchaseResult r, PayOrderState now)
    {
        if (r.Delivered)
            return $"Delivered: order {OrderCredits.Short(r.SerialId)}" + (r.Credited != null ? $", {r.Credited} credited" : ", already credited");
        if (StorePurchaseResult.IsDelivered(now))
            return $"Delivered later: order {OrderCredits.Short(r.SerialId)}, " + (now == PayOrderState.Processed ? "its items were credited" : "its items are being credited");
        return GamePayAdapter.HintFor(now == PayOrderState.Delivering ? r.State : now);
    }

    private void DrawSide(UiContext ui, UiRect rect)
    {
        var (top, bottom) = rect.SplitTop(MathF.Round(rect.Height * 0.55f), UiTheme.Padding);
        var rows = new UiStack(ui.Panel(top, "Inventory"));
        var items = Context.Inventory.Items;
        if (items.Count == 0) ui.Label(rows.Next(UiTheme.RowHeight), "empty", UiTheme.Muted);
        foreach (var (item, count) in items) ui.Field(rows.Next(UiTheme.RowHeight), item, count.ToString(CultureInfo.InvariantCulture), UiTheme.Good, 130);
        if (Context.Inventory.LastChange is { } change)
            ui.Paragraph(rows, $"last: +{change.Amount} {change.Item} ({change.Source})", UiTheme.Muted, UiTheme.SmallTextSize, maxLines: 2, lineHeight: UiTheme.SmallTextSize + 4);

        var orders = new UiStack(ui.Panel(bottom, "Latest orders"));
        var book = Context.Payments.Book.Orders;
        if (book.Count == 0) ui.Label(orders.Next(UiTheme.RowHeight), "no orders yet", UiTheme.Muted, UiTheme.SmallTextSize);
        for (var i = book.Count - 1; i >= 0 && i >= book.Count - 3; i--)
        {
            // Serial, goods and state each in a column of their own, so none is cut for another; serial and state
            // take no more than their text, which leaves the goods what a narrow panel has.
            var shortId = OrderCredits.Short(book[i].SerialId);
            var stateText = book[i].State.ToString();
            var (serial, rest) = orders.Next(UiTheme.RowHeight - 4).SplitLeft(Math.Min(84, ui.Painter.MeasureText(shortId, UiTheme.SmallTextSize) + 2), 6);
            var (state, goods) = rest.SplitRight(Math.Min(130, ui.Painter.MeasureText(stateText, UiTheme.SmallTextSize) + 2), 6);
            ui.Label(serial, shortId, UiTheme.Muted, UiTheme.SmallTextSize);
            ui.Label(goods, book[i].GoodsId ?? "", UiTheme.Text, UiTheme.SmallTextSize);
            ui.Label(state, stateText, OrdersScreen.StateColor(book[i].State), UiTheme.SmallTextSize);
        }
    }

    public override void DrawOverlay(UiContext ui, UiRect window) => Context.Payments.DrawOverlay(ui, window);
}
