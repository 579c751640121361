/*
 * Runs one store purchase at a time and turns the store's callback into an awaitable result. Start
 * has to come first, because it registers OnPurchase as the handler of purchase answers. Buy then
 * parks a completion source in _pending, and OnPurchase takes it out, credits the inventory and
 * completes it. The answer is matched to the waiting purchase only by _pending being set, not by
 * an id.
 */
using System.Globalization;
using GameEngine;
using ZorSDK.InAppPurchase;

namespace GlimmerForge.Store;

/// <summary>
/// The purchase path straight through the store facade <see cref="ZorPay"/>: InitSDK then InitIAP,
/// placements read from the store's JSON, purchases answered through the purchase callback (main
/// thread), a paid purchase credited to the inventory as the store reports it (no order delivery).
/// Main thread.
/// </summary>
public sealed class ZorPayPurchases : IStorePurchases
{
    private readonly Inventory _inventory;
    private readonly string _uid;
    private TaskCompletionSource<StorePurchaseResult>? _pending;
    private string? _pendingPlacement;

    /// <param name="inventory">Where paid purchases are credited.</param>
    /// <param name="uid">The player id handed to the store.</param>
    public ZorPayPurchases(Inventory inventory, string uid)
    {
        _inventory = inventory;
        _uid = uid;
    }

    public string? Status { get; private set; }
    public bool Ready { get; private set; }
    public bool Buying => _pending != null;

    public Task<(int Code, string Message)> Start()
    {
        var started = new TaskCompletionSource<(int, string)>();
        Status = "starting the store SDK";
        ZorPay.InitSDK(StoreCatalog.AppId, ZorPayMode.Debug, (code, message) =>
        {
            if (code != 0)
            {
                Status = $"store start-up failed: {code} {message}";
                started.TrySetResult((code, message));
                return;
            }
            // Stays -1, which counts as a failed start, unless the InitIAP callback has run by the
            // time InitIAP returns.
            var iapCode = -1;
            var iapMessage = "";
            ZorPay.InitIAP(_uid, (c, m) => (iapCode, iapMessage) = (c, m), OnPurchase);
            Ready = iapCode == 0;
            Status = Ready ? "store SDK ready" : $"store purchases failed to start: {iapCode} {iapMessage}";
            started.TrySetResult(Ready ? (0, message) : (iapCode, iapMessage));
        });
        return started.Task;
    }

    public PlacementInfo? Placement(string placementId)
    {
        var json = ZorPay.GetPlacementInfo(placementId);
        if (string.IsNullOrEmpty(json)) return null;
        try { return JSONUtils.fromJson<PlacementInfo>(json); }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or FormatException)
        {
            EngineLog.Warning($"The store's description of {placementId} is not readable: {e.Message}");
            return null;
        }
    }

    public Task<StorePurchaseResult> Buy(string placementId)
    {
        if (_pending != null) throw new InvalidOperationException("A purchase is already under way.");
        var pending = new TaskCompletionSource<StorePurchaseResult>();
        // Set before the store is called, so an answer arriving inside Purchase still finds its
        // waiter; the local keeps the task to return even if OnPurchase has cleared the field by
        // then.
        _pending = pending;
        _pendingPlacement = placementId;
        ZorPay.Purchase(placementId, "gf-" + Guid.NewGuid().ToString("N")[..12]);
        return pending.Task;
    }

    private void OnPurchase(long code, string message, PurchaseOrderInfo info)
    {
        var pending = _pending;
        var placement = info.placementId ?? _pendingPlacement ?? "";
        // Cleared before the result is set, since an awaiting caller may resume inside
        // TrySetResult and buy again at once.
        _pending = null;
        _pendingPlacement = null;
        string? credited = null;
        // Credits even when no purchase is waiting. Code 0 for gf_gems_small adds 100 Gems and
        // reports "+100 Gems"; another code, or a placement outside the catalog, leaves credited
        // null.
        if (code == 0 && StoreCatalog.Product(placement) is { } product)
        {
            _inventory.Add(product.Item, product.Amount, "store order " + info.orderNum);
            credited = $"+{product.Amount.ToString(CultureInfo.InvariantCulture)} {product.Item}";
        }
        var result = new StorePurchaseResult(placement, code, message, info.orderNum, credited);
        if (pending == null) EngineLog.Warning($"A store result arrived with no purchase under way: {code} {message}.");
        pending?.TrySetResult(result);
    }
}
