using System.Globalization;
using GlimmerForge.Store;
using GlimmerForge.Ui;
using ZorSDK.InAppPurchase;

namespace GlimmerForge.Screens;

/// <summary>
/// The shop on the simulated Android device: the store started, its placements with the prices it
/// gives, a buy button per placement that opens the store's purchase dialog in the window, then the
/// store's result. Every purchase goes through one <see cref="IStorePurchases"/>. Off that device the
/// store has no bridge that answers and the screen says so without touching it.
/// </summary>
public sealed class StoreScreen : GameScreen
{
    private IStorePurchases? _purchases;
    private PurchaseDialog? _dialog;
    private Task? _starting;
    private Task? _buying;
    private readonly Dictionary<string, PlacementInfo?> _placements = new(StringComparer.Ordinal);

    public override string Title => "Store";

    /// <summary>The store's last purchase result; none before the first.</summary>
    public StorePurchaseResult? LastResult { get; private set; }

    internal IStorePurchases? Purchases => _purchases;
    internal PurchaseDialog? Dialog => _dialog;

    public override bool IsModal => _dialog?.IsOpen ?? false;

    protected override void OnAttach()
    {
        var sim = Context.Sims.Store;
        if (sim == null) return;
        StoreCatalog.Script(sim);
        _dialog = new PurchaseDialog(sim);
        _purchases = new ZorPayPurchases(Context.Inventory, "player-" + GameEngine.AppInfo.DeviceId);
        _starting = StartStore(_purchases);
    }

    private async Task StartStore(IStorePurchases purchases)
    {
        var (code, _) = await purchases.Start();
        if (code != 0) return;
        foreach (var product in StoreCatalog.Products) _placements[product.PlacementId] = purchases.Placement(product.PlacementId);
    }

    public override void Update() => _dialog?.Update();

    /// <summary>Starts buying the placement (the Buy button); tests call it too.</summary>
    internal void Buy(string placementId)
    {
        if (_purchases is not { Ready: true, Buying: false } purchases) return;
        _dialog!.Item = _placements.GetValueOrDefault(placementId);
        _buying = Await(purchases.Buy(placementId));
    }

    private async Task Await(Task<StorePurchaseResult> purchase)
    {
        try { LastResult = await purchase; }
        finally { _buying = null; }
    }

    public override void Draw(UiContext ui, UiRect area)
    {
        if (_purchases == null)
        {
            var rows = new UiStack(ui.Panel(area, "Store"));
            ui.Label(rows.Next(UiTheme.RowHeight), "Store: not available on this device.", UiTheme.Warning, UiTheme.TitleSize - 2);
            ui.Label(rows.Next(UiTheme.RowHeight), $"Purchases run through the simulated Android store bridge; on a {GameContext.Describe(Context.Device)} device the store answers nothing.", UiTheme.Muted);
            return;
        }
        var (left, right) = area.SplitLeft(MathF.Round(area.Width * 0.66f), UiTheme.Padding);
        DrawShop(ui, left);
        DrawSide(ui, right);
    }

    private void DrawShop(UiContext ui, UiRect rect)
    {
        var rows = new UiStack(ui.Panel(rect, "Shop"));
        var status = rows.Next(UiTheme.RowHeight);
        if (!_purchases!.Ready && _starting is { IsCompleted: false }) ui.Busy(status, _purchases.Status ?? "starting the store");
        else ui.Label(status, _purchases.Status ?? "", _purchases.Ready ? UiTheme.Good : UiTheme.Bad);
        rows.Space(4);

        var head = rows.Next(UiTheme.SmallTextSize + 4);
        var (hName, hRest) = head.SplitLeft(MathF.Round(head.Width * 0.42f), 8);
        var (hPrice, hOrigin) = hRest.SplitLeft(120, 8);
        ui.Label(hName, "product", UiTheme.Muted, UiTheme.SmallTextSize);
        ui.Label(hPrice, "price", UiTheme.Muted, UiTheme.SmallTextSize);
        ui.Label(hOrigin, "original price", UiTheme.Muted, UiTheme.SmallTextSize);

        foreach (var product in StoreCatalog.Products)
        {
            var row = rows.Next(UiTheme.RowHeight + 26);
            ui.Painter.OutlineRect(row, 1, UiTheme.PanelBorder);
            var inner = row.Shrink(8, 4);
            var (button, main) = inner.SplitRight(130, 8);
            var (name, rest) = main.SplitLeft(MathF.Round(head.Width * 0.42f) - 8, 8);
            var (price, origin) = rest.SplitLeft(120, 8);
            var info = _placements.GetValueOrDefault(product.PlacementId);
            var (n1, n2) = name.SplitTop(UiTheme.RowHeight - 4);
            ui.Label(n1, info?.productName ?? product.PlacementId);
            ui.Label(n2, $"{product.PlacementId} \u00b7 gives {product.Amount} {product.Item}" + (info?.isCountDownEnable == true ? " \u00b7 limited time" : ""),
                UiTheme.Muted, UiTheme.SmallTextSize);
            ui.Label(price, info?.productFormattedPrice ?? "\u2014", UiTheme.Good, UiTheme.TitleSize - 4);
            ui.Label(origin, info == null ? "" : Original(info), UiTheme.Muted, UiTheme.SmallTextSize);
            var canBuy = _purchases.Ready && !_purchases.Buying && info != null;
            if (ui.Button(button.Shrink(0, 6), "Buy", canBuy)) Buy(product.PlacementId);
        }

        rows.Space(4);
        var result = rows.Next(UiTheme.RowHeight);
        if (_buying != null) ui.Busy(result, IsModal ? "the store's purchase dialog is open" : "waiting for the store's result");
        else if (LastResult is { } last) ui.Label(result, Describe(last), last.Paid ? UiTheme.Good : UiTheme.Bad);
    }

    private static string Original(PlacementInfo info) =>
        $"{info.originProductPrice.ToString("0.00", CultureInfo.InvariantCulture)} {info.originProductCurrency} " +
        $"({(info.productPriceAmountMicros / 1_000_000d).ToString("0.00", CultureInfo.InvariantCulture)} {info.productCurrency})";

    /// <summary>A purchase result as the player reads it.</summary>
    public static string Describe(StorePurchaseResult r) => r.Code switch
    {
        0 => $"Paid: order {r.OrderNum}" + (r.Credited != null ? $", {r.Credited} credited" : ""),
        DeviceSim.Android.PurchaseOutcome.UserCancelledCode => $"Purchase cancelled ({r.Code} {r.Message}).",
        DeviceSim.Android.PurchaseOutcome.PaymentPendingCode => $"Payment pending ({r.Code} {r.Message}).",
        _ => $"The store refused the purchase: {r.Code} {r.Message}",
    };

    private void DrawSide(UiContext ui, UiRect rect)
    {
        var rows = new UiStack(ui.Panel(rect, "Inventory"));
        var items = Context.Inventory.Items;
        if (items.Count == 0) ui.Label(rows.Next(UiTheme.RowHeight), "empty", UiTheme.Muted);
        foreach (var (item, count) in items) ui.Field(rows.Next(UiTheme.RowHeight), item, count.ToString(CultureInfo.InvariantCulture), UiTheme.Good, 130);
        if (Context.Inventory.LastChange is { } change)
            ui.Label(rows.Next(UiTheme.RowHeight), $"last: +{change.Amount} {change.Item} ({change.Source})", UiTheme.Muted, UiTheme.SmallTextSize);
    }

    public override void DrawOverlay(UiContext ui, UiRect window) => _dialog?.Draw(ui, window);
}
