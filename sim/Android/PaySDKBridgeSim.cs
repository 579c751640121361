using System.Text.Json;
using GameEngine.Java;

namespace DeviceSim.Android;

/// <summary>
/// The simulated Android store payment bridge: the Java class com.pask.proj_android_bridge.PaySDKBridge
/// (a singleton from its static getInstance), its cached material objects, and the four listener
/// interfaces it calls back (<see cref="InitListener"/>, <see cref="PayResultListener"/>,
/// <see cref="MaterialDownloadListener"/>, <see cref="ProductLimitListener"/>). Every callback runs on
/// its own Java thread (<see cref="ThreadName"/>), in order. Tests and the game script its outcomes
/// here and read back what the backend handed over. Thread-safe.
/// </summary>
public sealed class PaySDKBridgeSim
{
    public const string ClassName = "com.pask.proj_android_bridge.PaySDKBridge";
    public const string MaterialClassName = "com.pask.proj_android_bridge.CachedMaterial";
    public const string InitListener = "com.pask.proj_android_bridge.InitListener";
    public const string PayResultListener = "com.pask.proj_android_bridge.PayResultListener";
    public const string MaterialDownloadListener = "com.pask.proj_android_bridge.MaterialDownloadListener";
    public const string ProductLimitListener = "com.pask.proj_android_bridge.ProductLimitListener";

    /// <summary>The Java thread on which the bridge calls its listeners back.</summary>
    public const string ThreadName = "PaySDKBridge";

    /// <summary>Code and message of onError for a placement without a scripted count-down.</summary>
    public const int NoCountdownCode = -1;

    private readonly object _gate = new();
    private readonly Queue<PurchaseOutcome> _outcomes = new();
    private readonly Dictionary<string, string?> _placements = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string?> _groups = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, int), string?> _materials = new();
    private readonly Dictionary<string, long[]> _countdowns = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int Code, string Message)> _countdownErrors = new(StringComparer.Ordinal);
    private readonly List<JavaProxy> _downloadListeners = new();
    private readonly List<(string? PlacementId, string? DeveloperExtra)> _purchases = new();
    private readonly List<string?> _shown = new();
    private readonly List<string?> _granted = new();
    private readonly List<Action<PurchaseOutcome?>> _held = new();
    private JavaProxy? _payListener;
    private int _orderCounter;

    private PaySDKBridgeSim() { }

    /// <summary>
    /// Defines the bridge's Java classes on the engine's Java side (replacing an earlier install)
    /// and gives the new bridge to script.
    /// </summary>
    public static PaySDKBridgeSim Install()
    {
        var sim = new PaySDKBridgeSim();
        JavaRuntime.Define<CachedMaterial>(MaterialClassName, c => c
            .Method("getCachedPath", JavaTypes.String, [], (m, _) => m.Path));
        JavaRuntime.Define<PaySDKBridgeSim>(ClassName, c => c
            .StaticMethod("getInstance", ClassName, [], _ => sim.HasInstance ? sim : null)
            .Method("setTest", [JavaTypes.Boolean], (s, a) => s.Set(() => s.IsTest = a.Bool(0)))
            .Method("isInit", JavaTypes.Boolean, [], (s, _) => s.IsInit)
            .Method("setDebug", [JavaTypes.Boolean], (s, a) => s.Set(() => s.Debug = a.Bool(0)))
            .Method("setSandboxMode", [JavaTypes.Boolean], (s, a) => s.Set(() => s.SandboxMode = a.Bool(0)))
            .Method("initSDK", [JavaTypes.String, InitListener], (s, a) => s.InitSdk(a.String(0), a.Proxy(1)))
            .Method("initIAP", [JavaTypes.String, PayResultListener], (s, a) => s.Set(() => { s.Uid = a.String(0); s._payListener = a.Proxy(1); }))
            .Method("startPay", [JavaTypes.String, JavaTypes.String], (s, a) => s.StartPay(a.String(0), a.String(1)))
            .Method("addMaterialDownloadListener", [MaterialDownloadListener], (s, a) => s.Set(() => { if (a.Proxy(0) is { } l) s._downloadListeners.Add(l); }))
            .Method("getCachedMaterial", MaterialClassName, [JavaTypes.String, JavaTypes.Int], (s, a) => s.Material(a.String(0), a.Int(1)))
            .Method("monitorProductLimitStatus", [JavaTypes.String, ProductLimitListener], (s, a) => s.Monitor(a.String(0), a.Proxy(1)))
            .Method("getPlacementInfos", JavaTypes.String, [JavaTypes.String], (s, a) => s.Lookup(s._groups, a.String(0)))
            .Method("getPlacementInfo", JavaTypes.String, [JavaTypes.String], (s, a) => s.Lookup(s._placements, a.String(0)))
            .Method("ReportPlacementShow", [JavaTypes.String], (s, a) => s.Set(() => s._shown.Add(a.String(0))))
            .Method("ReportPlacementGrantFinish", [JavaTypes.String], (s, a) => s.Set(() => s._granted.Add(a.String(0)))));
        return sim;
    }

    /// <summary>Whether getInstance gives the bridge object; false simulates a bridge that gives none.</summary>
    public bool HasInstance { get; set; } = true;

    /// <summary>The failure that initSDK reports (onInitFailed); none reports onInitSuccess.</summary>
    public (int Code, string Message)? InitFailure { get; set; }

    /// <summary>Whether purchases wait for <see cref="ReleasePurchases()"/> (the game's purchase dialog) instead of answering at once.</summary>
    public bool HoldPurchases { get; set; }

    /// <summary>The test flag last set through setTest.</summary>
    public bool IsTest { get; private set; }

    /// <summary>The debug flag last set through setDebug.</summary>
    public bool Debug { get; private set; }

    /// <summary>The sandbox flag last set through setSandboxMode.</summary>
    public bool SandboxMode { get; private set; }

    /// <summary>True once an initSDK succeeded.</summary>
    public bool IsInit { get; private set; }

    /// <summary>How many times initSDK was called.</summary>
    public int InitCalls { get; private set; }

    /// <summary>The app id of the latest initSDK.</summary>
    public string? AppId { get; private set; }

    /// <summary>The user id of the latest initIAP.</summary>
    public string? Uid { get; private set; }

    /// <summary>The purchases started, oldest first.</summary>
    public IReadOnlyList<(string? PlacementId, string? DeveloperExtra)> Purchases { get { lock (_gate) return _purchases.ToArray(); } }

    /// <summary>Placements reported shown, in order.</summary>
    public IReadOnlyList<string?> ShownReports { get { lock (_gate) return _shown.ToArray(); } }

    /// <summary>Placements reported granted, in order.</summary>
    public IReadOnlyList<string?> GrantReports { get { lock (_gate) return _granted.ToArray(); } }

    /// <summary>How many material download listeners are registered.</summary>
    public int DownloadListenerCount { get { lock (_gate) return _downloadListeners.Count; } }

    /// <summary>Queues the answer of a later startPay; purchases without a queued answer are paid.</summary>
    public void EnqueuePurchase(PurchaseOutcome outcome)
    {
        ArgumentNullException.ThrowIfNull(outcome);
        lock (_gate) _outcomes.Enqueue(outcome);
    }

    /// <summary>Sets the JSON text that getPlacementInfo gives for the placement (none removes it).</summary>
    public void SetPlacementJson(string placementId, string? json)
    {
        lock (_gate) _placements[placementId] = json;
    }

    /// <summary>Describes a placement with the usual fields; returns its JSON text.</summary>
    public string AddPlacement(string placementId, string productId, string productName, string productPrice,
        string productCurrency, long productPriceAmountMicros, bool isCountDownEnable = false)
    {
        var json = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["placementId"] = placementId,
            ["productId"] = productId,
            ["productName"] = productName,
            ["productCurrency"] = productCurrency,
            ["productPrice"] = productPrice,
            ["productFormattedPrice"] = productPrice,
            ["productPriceAmountMicros"] = productPriceAmountMicros,
            ["productType"] = 0,
            ["isCountDownEnable"] = isCountDownEnable,
            ["placementShowType"] = 0,
            ["originProductCurrency"] = productCurrency,
            ["originProductName"] = productName,
            ["originProductPrice"] = productPriceAmountMicros / 1_000_000d,
        });
        SetPlacementJson(placementId, json);
        return json;
    }

    /// <summary>Sets the JSON text that getPlacementInfos gives for the group.</summary>
    public void SetGroupJson(string groupId, string? json)
    {
        lock (_gate) _groups[groupId] = json;
    }

    /// <summary>Sets the cached file of a placement's material (0 icon, 1 loading); none removes the material.</summary>
    public void SetCachedMaterial(string placementId, int kind, string? path)
    {
        lock (_gate)
        {
            if (path == null) _materials.Remove((placementId, kind));
            else _materials[(placementId, kind)] = path;
        }
    }

    /// <summary>The seconds left that monitorProductLimitStatus reports for the placement, one onTimeLeft each.</summary>
    public void SetCountdown(string placementId, params long[] secondsLeft)
    {
        lock (_gate) _countdowns[placementId] = secondsLeft.ToArray();
    }

    /// <summary>An error that monitorProductLimitStatus reports for the placement after its count-down.</summary>
    public void SetCountdownError(string placementId, int code, string message)
    {
        lock (_gate) _countdownErrors[placementId] = (code, message);
    }

    /// <summary>Reports download progress to every registered download listener, on the bridge's thread.</summary>
    public void ReportDownloadProgress(int totalCount, int currentCount, int progress) =>
        ToDownloadListeners(l =>
        {
            if (currentCount == 0) JavaRuntime.CallProxy(l, "onDownloadStart", totalCount, currentCount);
            JavaRuntime.CallProxy(l, "onProgress", totalCount, currentCount, progress);
        });

    /// <summary>Ends the downloads for every registered listener: onDownloadSuccess for code 0, else onDownloadFailed.</summary>
    public void FinishDownloads(int code = 0, string message = "") =>
        ToDownloadListeners(l =>
        {
            if (code == 0) JavaRuntime.CallProxy(l, "onDownloadSuccess");
            else JavaRuntime.CallProxy(l, "onDownloadFailed", code, message);
        });

    /// <summary>Answers the purchases held by <see cref="HoldPurchases"/>, in order, each with the outcome chosen at its startPay.</summary>
    public void ReleasePurchases() => Release(null);

    /// <summary>
    /// Answers the purchases held by <see cref="HoldPurchases"/>, in order, each with <paramref name="outcome"/>
    /// in place of the one chosen at its startPay: the player's choice in a purchase dialog.
    /// </summary>
    public void ReleasePurchases(PurchaseOutcome outcome)
    {
        ArgumentNullException.ThrowIfNull(outcome);
        Release(outcome);
    }

    /// <summary>
    /// The store reports the purchase at <paramref name="index"/> paid once more, with its developer extra and the
    /// order number <paramref name="orderNum"/>, on the bridge's thread: a second charge (another number) or a
    /// repeated report of one (the same number).
    /// </summary>
    public void ReportPaidAgain(int index, string orderNum)
    {
        (string? PlacementId, string? DeveloperExtra) purchase;
        JavaProxy? listener;
        lock (_gate)
        {
            purchase = _purchases[index];
            listener = _payListener;
        }
        if (listener == null) return;
        Thread.Post(() =>
        {
            JavaRuntime.CallProxy(listener, "onPaySuccess", SuccessJson(purchase.PlacementId, orderNum, purchase.DeveloperExtra));
            JavaRuntime.CallProxy(listener, "onPayFinish");
        });
    }

    /// <summary>How many purchases wait for <see cref="ReleasePurchases()"/>.</summary>
    public int HeldPurchases
    {
        get { lock (_gate) return _held.Count; }
    }

    private void Release(PurchaseOutcome? chosen)
    {
        List<Action<PurchaseOutcome?>> held;
        lock (_gate)
        {
            held = _held.ToList();
            _held.Clear();
        }
        foreach (var answer in held) Thread.Post(() => answer(chosen));
    }

    /// <summary>Blocks until the bridge's thread (and every other Java thread) has nothing left to run.</summary>
    public static void WaitForIdle(TimeSpan timeout) => JavaThread.WaitForIdle(timeout);

    private static JavaThread Thread => JavaThread.Get(ThreadName);

    private void Set(Action change)
    {
        lock (_gate) change();
    }

    private string? Lookup(Dictionary<string, string?> table, string? key)
    {
        lock (_gate) return key != null && table.TryGetValue(key, out var json) ? json : null;
    }

    private CachedMaterial? Material(string? placementId, int kind)
    {
        lock (_gate) return placementId != null && _materials.TryGetValue((placementId, kind), out var path) ? new CachedMaterial(path) : null;
    }

    private void InitSdk(string? appId, JavaProxy? listener)
    {
        (int Code, string Message)? failure;
        lock (_gate)
        {
            InitCalls++;
            AppId = appId;
            failure = InitFailure;
        }
        Thread.Post(() =>
        {
            if (failure is { } f)
            {
                if (listener != null) JavaRuntime.CallProxy(listener, "onInitFailed", f.Code, f.Message);
                return;
            }
            lock (_gate) IsInit = true;
            if (listener != null) JavaRuntime.CallProxy(listener, "onInitSuccess");
        });
    }

    private void StartPay(string? placementId, string? developerExtra)
    {
        PurchaseOutcome outcome;
        JavaProxy? listener;
        string orderNum;
        bool hold;
        lock (_gate)
        {
            _purchases.Add((placementId, developerExtra));
            outcome = _outcomes.Count > 0 ? _outcomes.Dequeue() : PurchaseOutcome.Paid();
            listener = _payListener;
            orderNum = outcome.OrderNum ?? $"SIM.{++_orderCounter:D4}";
            hold = HoldPurchases;
        }
        if (listener == null) return;

        Thread.Post(() =>
        {
            JavaRuntime.CallProxy(listener, "onPayStart");
            JavaRuntime.CallProxy(listener, "onPayDialogShow");
        });
        Action<PurchaseOutcome?> answer = chosen =>
        {
            var o = chosen ?? outcome;
            var number = chosen?.OrderNum ?? orderNum;
            if (o.IsPaid) JavaRuntime.CallProxy(listener, "onPaySuccess", o.SuccessText ?? SuccessJson(placementId, number, developerExtra));
            else JavaRuntime.CallProxy(listener, "onPayFailed", placementId, developerExtra, o.Code, o.Message);
            JavaRuntime.CallProxy(listener, "onPayFinish");
        };
        if (hold) { lock (_gate) _held.Add(answer); }
        else Thread.Post(() => answer(null));
    }

    private string SuccessJson(string? placementId, string orderNum, string? developerExtra)
    {
        string? productId = null, productName = null;
        var placement = Lookup(_placements, placementId);
        if (placement != null)
        {
            using var doc = JsonDocument.Parse(placement);
            if (doc.RootElement.TryGetProperty("productId", out var id)) productId = id.GetString();
            if (doc.RootElement.TryGetProperty("productName", out var name)) productName = name.GetString();
        }
        return JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["placementId"] = placementId,
            ["orderNum"] = orderNum,
            ["productId"] = productId,
            ["productName"] = productName,
            ["developerExtra"] = developerExtra,
            ["type"] = 0,
            ["expirationDate"] = 0L,
        });
    }

    private void Monitor(string? placementId, JavaProxy? listener)
    {
        if (listener == null) return;
        long[] ticks;
        (int Code, string Message)? error;
        lock (_gate)
        {
            ticks = placementId != null && _countdowns.TryGetValue(placementId, out var t) ? t : [];
            error = placementId != null && _countdownErrors.TryGetValue(placementId, out var e) ? e : null;
            if (ticks.Length == 0 && error == null) error = (NoCountdownCode, "Placement has no count-down");
        }
        Thread.Post(() =>
        {
            foreach (var seconds in ticks) JavaRuntime.CallProxy(listener, "onTimeLeft", seconds);
            if (error is { } e) JavaRuntime.CallProxy(listener, "onError", e.Code, e.Message);
        });
    }

    private void ToDownloadListeners(Action<JavaProxy> call)
    {
        JavaProxy[] listeners;
        lock (_gate) listeners = _downloadListeners.ToArray();
        Thread.Post(() =>
        {
            foreach (var l in listeners) call(l);
        });
    }
}
