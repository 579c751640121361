using DeviceSim.iOS;
using GameEngine;
using GlimmerForge.Ui;
using ZorCommon.Pay;

namespace GlimmerForge.Store;

/// <summary>
/// The game's purchases, shared by the Store and Orders screens: Payments set up once the backend client
/// is ready (and, where accounts exist, once an account is logged in), the purchase dialog of the device
/// (the simulated Android store's, or the sandbox dialog where no store answers purchases), the order book
/// and the order checker. On the simulated iOS device it also answers the iOS store plug-in's start-up.
/// Main thread: <see cref="Update"/> runs every frame.
/// </summary>
public sealed class PaymentsLink
{
    private readonly GameContext _context;
    private readonly Func<bool> _mayStart;
    private GameOrderChecker? _checker;
    private Task<(int Code, string Message)>? _starting;
    private Task? _buying;
    private int _iosStep;
    private long _iosStepFrame;

    public PaymentsLink(GameContext context, Func<bool> mayStart)
    {
        _context = context;
        _mayStart = mayStart;
        Sandbox = context.Device != DeviceMode.Android;
        SandboxDialog = new SandboxDialog();
        if (context.Sims.Store is { } store)
        {
            StoreCatalog.Script(store);
            StoreDialog = new PurchaseDialog(store);
        }
        Credits = new OrderCredits(context.Inventory, KeyValueStore.Shared);
        Adapter = new GamePayAdapter(KeyValueStore.Shared, SandboxDialog, Credits);
        Purchases = new PayManagerPurchases(Adapter, Credits, Sandbox);
        Book = new OrderBook(Adapter, () => context.Inventory.Owner);
        Adapter.BookChanged += Book.Reload;
    }

    /// <summary>Whether purchases go through the sandbox dialog (no store answers them on this device).</summary>
    public bool Sandbox { get; }

    public SandboxDialog SandboxDialog { get; }

    /// <summary>The simulated Android store's dialog; none on other devices.</summary>
    public PurchaseDialog? StoreDialog { get; }

    public GamePayAdapter Adapter { get; }
    public OrderCredits Credits { get; }
    public PayManagerPurchases Purchases { get; }
    public OrderBook Book { get; }

    /// <summary>Whether Payments was set up.</summary>
    public bool Started => _starting != null;

    /// <summary>Whether the set-up is under way (the store is starting).</summary>
    public bool Starting => _starting is { IsCompleted: false };

    /// <summary>The last purchase's result; none before the first.</summary>
    public StorePurchaseResult? LastResult { get; private set; }

    /// <summary>Whether a purchase is under way (its dialog, the store's answer, the delivery).</summary>
    public bool Buying => _buying != null;

    /// <summary>Whether a purchase dialog covers the window.</summary>
    public bool IsModal => SandboxDialog.IsOpen || (StoreDialog?.IsOpen ?? false);

    /// <summary>Why the last purchase was refused before it started; none when it started.</summary>
    public string? Refused { get; private set; }

    /// <summary>What the player can do about a refused purchase.</summary>
    public const string RefusedAdvice = "A paid order could be lost: free some disk space or make the data folder writable, then buy again.";

    /// <summary>Starts Payments when it may, answers the iOS store's start-up, follows the dialogs and writes what the store refused before.</summary>
    public void Update()
    {
        Adapter.RetryWrites();
        StoreDialog?.Update();
        if (_starting == null && _context.Backend.State == LinkState.Ready && _mayStart())
        {
            ZorPayManager.Instance.SetOrderStateEvent(new GameOrderEvents(() => _checker));
            _starting = Purchases.Start();
            _checker = FindChecker();
            Book.Reload();
            _iosStepFrame = MainLoop.FrameCount;
        }
        if (_starting != null && _context.Sims.IosStore is { } ios) AnswerIosStart(ios);
    }

    private static GameOrderChecker? FindChecker() =>
        EngineObject.FindAll("GlimmerForge.OrderChecker").Select(o => o.GetComponent<GameOrderChecker>()).FirstOrDefault(c => c != null);

    // The iOS store plug-in reports its start-up from its own thread: once the store was asked to start,
    // it answers the SDK start, then (a few frames later, once the purchase service was asked for) the IAP start.
    private void AnswerIosStart(StorePluginSim ios)
    {
        var frames = MainLoop.FrameCount - _iosStepFrame;
        if (_iosStep == 0 && frames >= 2)
        {
            _ = ios.CompleteStartSDK(true, "[]", null);
            (_iosStep, _iosStepFrame) = (1, MainLoop.FrameCount);
        }
        else if (_iosStep == 1 && frames >= 10)
        {
            _ = ios.CompleteStartIAP(true, null);
            (_iosStep, _iosStepFrame) = (2, MainLoop.FrameCount);
        }
    }

    /// <summary>
    /// Buys the placement (the shop's Buy button; the scenario too); nothing while not ready, buying or logged out.
    /// Refused (false, <see cref="Refused"/> says why) when the store takes no writes: the paid order could not be kept.
    /// </summary>
    public bool Buy(string placementId)
    {
        if (!Purchases.Ready || _buying != null || !_mayStart()) return false;
        if (!Adapter.TakesWrites(out var why))
        {
            Refused = $"Not bought: the game cannot save its data ({why}).";
            EngineLog.Warning($"Store: a purchase of {placementId} was refused: the store takes no writes ({why}).");
            return false;
        }
        Refused = null;
        var offer = Purchases.Offers.FirstOrDefault(o => o.Product.PlacementId == placementId);
        SandboxDialog.Item = offer;
        if (StoreDialog != null) StoreDialog.Item = offer;
        // A repeat refused inside the purchase call ends it there, before its own reset could clear the field.
        var buying = Await(Purchases.Buy(placementId));
        _buying = buying.IsCompleted ? null : buying;
        return true;
    }

    private async Task Await(Task<StorePurchaseResult> purchase)
    {
        try { LastResult = await purchase; }
        finally { _buying = null; }
    }

    /// <summary>Draws the open purchase dialog over the window.</summary>
    public void DrawOverlay(UiContext ui, UiRect window)
    {
        StoreDialog?.Draw(ui, window);
        SandboxDialog.Draw(ui, window);
    }
}
