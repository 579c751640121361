using GameEngine;
using ZorCommon.Pay;
using ZorCommon.Pay.Bean;

namespace GlimmerForge.Store;

/// <summary>
/// Purchases through Payments (<see cref="ZorPayManager"/>): its set-up with the game's adapter, the
/// shop's listener, the order checker on a kept object, prices formatted by Payments, and purchases
/// whose items are credited when the order is delivered (by this listener, or by the order checker for
/// an order delivered later), never on the store's answer alone. With <c>sandbox</c> the sandbox dialog
/// stands in for the store. Main thread.
/// </summary>
public sealed class PayManagerPurchases : IStorePurchases, IPayCallback
{
    private readonly OrderCredits _credits;
    private readonly bool _sandbox;
    private readonly TaskCompletionSource<(int, string)> _started = new();
    private TaskCompletionSource<StorePurchaseResult>? _pending;
    private string? _pendingPlacement;
    private bool _inPay;
    private List<ShopOffer> _offers = [];

    /// <param name="adapter">The game's adapter handed to Payments.</param>
    /// <param name="credits">Where delivered orders are credited.</param>
    /// <param name="sandbox">Whether purchases go through the sandbox dialog instead of the store.</param>
    public PayManagerPurchases(GamePayAdapter adapter, OrderCredits credits, bool sandbox)
    {
        Adapter = adapter;
        _credits = credits;
        _sandbox = sandbox;
        Processor = new InventoryOrderProcessor(credits);
    }

    /// <summary>The adapter handed to Payments.</summary>
    public GamePayAdapter Adapter { get; }

    /// <summary>The processor of orders delivered outside a purchase.</summary>
    public InventoryOrderProcessor Processor { get; }

    public string? Status { get; private set; }
    public bool Ready { get; private set; }
    public bool Buying => _pending != null;
    public IReadOnlyList<ShopOffer> Offers => _offers;

    /// <summary>The serial id of the purchase under way; none otherwise.</summary>
    public string? PendingSerial { get; private set; }

    /// <summary>
    /// Sets Payments up once: the listener, the start-up callable, then <see cref="ZorPayManager.Init"/> (which
    /// starts the store and registers the redelivery hook), then the order checker. Needs the backend client set up.
    /// </summary>
    public Task<(int Code, string Message)> Start()
    {
        if (Status != null) return _started.Task;
        var manager = ZorPayManager.Instance;
        manager.AddCallback(this);
        manager.SetInitCompleteEvent(OnStoreStarted);
        Status = _sandbox ? "starting sandbox purchases" : "starting the store";
        try
        {
            manager.Init(new PayConfig { JixAppId = StoreCatalog.AppId, DebugMode = true, EnableLog = true, UseSandboxPay = _sandbox }, Adapter);
            GameOrderChecker.Create(Processor);
        }
        catch (Exception e)
        {
            Status = "purchases could not start: " + e.Message;
            EngineLog.Failure("Payments could not start", e);
            _started.TrySetResult((-1, e.Message));
            return _started.Task;
        }
        if (_sandbox)
            Started(GameEngine.AppInfo.Platform == RuntimePlatform.iOS
                ? "sandbox purchases ready (the iOS store plug-in passes no purchase results on)"
                : "sandbox purchases ready (no store on a desktop)");
        return _started.Task;
    }

    private void OnStoreStarted(bool ok)
    {
        if (_sandbox) return;
        if (ok) Started("store ready");
        else
        {
            Status = "the store did not start; it is tried again with the next purchase";
            _started.TrySetResult((-1, Status));
        }
    }

    private void Started(string status)
    {
        Status = status;
        Ready = true;
        RefreshOffers();
        _started.TrySetResult((0, status));
    }

    public void RefreshOffers()
    {
        if (!ZorPayManager.Instance.IsInit) return;
        var manager = ZorPayManager.Instance;
        _offers = StoreCatalog.Products
            .Select(p => new ShopOffer(p, manager.FormattedPrice(p.PlacementId), manager.FormattedOriginProduct(p.PlacementId, p.DefaultOriginPrice, p.OriginFactor)))
            .ToList();
    }

    public Task<StorePurchaseResult> Buy(string placementId)
    {
        if (!Ready) throw new InvalidOperationException("Purchases are not ready.");
        if (_pending != null) throw new InvalidOperationException("A purchase is already under way.");
        var product = StoreCatalog.Product(placementId) ?? throw new ArgumentException($"'{placementId}' is not sold in the shop.", nameof(placementId));
        var pending = new TaskCompletionSource<StorePurchaseResult>();
        _pending = pending;
        _pendingPlacement = placementId;
        _inPay = true;
        string serial;
        try { serial = ZorPayManager.Instance.Pay(new GamePayReq { Placement = placementId, Goods = product.GoodsId }); }
        finally { _inPay = false; }
        // A refused repeat is reported inside Pay, before its serial id is known, and has ended the wait already.
        if (_pending == pending) PendingSerial = serial;
        return pending.Task;
    }

    public bool ShouldHandlePay(string placementId) => StoreCatalog.Product(placementId) != null;

    public void OnPayResult(string placementId, bool payResult, PayRep payRep)
    {
        // Delivered: the items are granted; credit them now (once per charge) and Payments marks the order processed.
        // They are the payer's: another player may have logged in while the delivery was under way.
        var credited = payResult ? _credits.Credit(payRep, "purchase", Adapter.PayerOf(payRep.SerialID, payRep.OrderId)) : null;
        var result = new StorePurchaseResult(placementId, payRep.PayOrderState, payRep.SerialID, credited);
        LastResult = result;
        if (_pending is { } pending && IsPendingPurchase(placementId, payRep))
        {
            _pending = null;
            _pendingPlacement = null;
            PendingSerial = null;
            pending.TrySetResult(result);
        }
    }

    // The store may still answer an earlier purchase of the same placement (a late result after a failed first
    // report, or one an earlier run of the game started): only the answer for the serial id of the purchase under
    // way ends its wait. An answer whose extra could not be read (no request of the game in it; its serial id, if
    // any, made from the store's order number) cannot be tied to any purchase: of its placement, it can only be the
    // one under way. While Pay runs the serial id is not known yet, and the only report then is the refusal of a
    // repeat, which carries none.
    private bool IsPendingPurchase(string placementId, PayRep payRep)
    {
        if (_pending == null) return false;
        if (_inPay) return placementId == _pendingPlacement;
        if (PendingSerial != null && payRep.SerialID == PendingSerial) return true;
        return placementId == _pendingPlacement && (payRep.SerialID == null || payRep.PayReq == null);
    }

    /// <summary>The last result Payments reported to the shop, of any purchase; none before the first.</summary>
    public StorePurchaseResult? LastResult { get; private set; }
}
