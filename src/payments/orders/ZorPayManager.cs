using GameEngine;
using ZorCommon.Network;
using ZorCommon.Pay.Bean;
using ZorSDK.InAppPurchase;

namespace ZorCommon.Pay;

/// <summary>
/// The game's entry to in-app purchases: one instance for the whole run. <see cref="Init"/> builds the order
/// book, starts the store SDK and registers the redelivery hook. Main thread only; every callback of the game's
/// objects (listeners, handlers, adapter) runs on the main thread, and a failure there is caught, logged and tracked.
/// </summary>
public sealed partial class ZorPayManager
{
    /// <summary>The event name of the unprocessed-order signal.</summary>
    internal const string UnProcessOrderEvent = "UnProcessOrderEvent";

    /// <summary>The prefix of every log line of Payments.</summary>
    public const string LOGTag = "[ZorCommon.Pay]";

    private PayConfig? _payConfig;
    private readonly List<IPayCallback> _payCallbacks;
    private PayOrderModel? _payOrderModel;
    private PayDeliverModel? _payDeliverModel;
    private OrderStateEvent? _orderStateEvent;
    private Action<bool>? _initCompleteEvent;
    private IPayAdapter? _payAdapter;
    private PayInitStatus _payInitStatus;

    /// <summary>The named events of Payments.</summary>
    internal readonly EventBus EventBus;

    private ZorPayManager()
    {
        _payCallbacks = new List<IPayCallback>();
        EventBus = new EventBus();
        _payInitStatus = PayInitStatus.SDKInitFail;
    }

    /// <summary>The one manager.</summary>
    public static ZorPayManager Instance { get; private set; } = new();

    /// <summary>How far the store SDK has started.</summary>
    public enum PayInitStatus
    {
        SDKInitFail = 0,
        NotLoggedIn = 1,
        IAPInitFail = 2,
        InitSuccess = 3,
    }

    /// <summary>True once <see cref="Init"/> has completed.</summary>
    public bool IsInit { get; private set; }

    internal PayInitStatus InitStatus => _payInitStatus;

    internal PayOrderModel? OrderModel => _payOrderModel;

    /// <summary>
    /// Initialises Payments once (later calls do nothing): loads the order book through the adapter, starts the
    /// store SDK (its first start call happens before this returns) and registers the redelivery hook. Needs
    /// <see cref="NetworkUtil.Init"/> first. A failure to read the book passes to the caller and leaves
    /// <see cref="IsInit"/> false, so a later call tries again.
    /// </summary>
    public void Init(PayConfig payConfig, IPayAdapter payAdapter)
    {
        if (IsInit) return;
        ArgumentNullException.ThrowIfNull(payConfig);
        ArgumentNullException.ThrowIfNull(payAdapter);
        _payAdapter = payAdapter;
        _payConfig = payConfig;
        PayOrderData.XorKey = payConfig.OrderXorKey;
        _payOrderModel = new PayOrderModel(payAdapter, payConfig.CannotRetryCode, payConfig.DeliverRetryCount);
        _payDeliverModel = new PayDeliverModel(payAdapter, payConfig.DeliverTimeout);
        _ = InitPaySDK();
        NetworkUtil.AddInterceptor(new UploadOrderInterceptor());
        if (!PayAccount.IsLogin()) LogError("还没登录成功");
        IsInit = true;
    }

    /// <summary>Sets (none clears) the game's handler of paid and delivered orders.</summary>
    public void SetOrderStateEvent(OrderStateEvent? orderEvent) => _orderStateEvent = orderEvent;

    /// <summary>Sets (none clears) the game's callable told of each purchase-service start (true on success), on the main thread.</summary>
    public void SetInitCompleteEvent(Action<bool>? initCompleteEvent) => _initCompleteEvent = initCompleteEvent;

    /// <summary>Appends a purchase listener (the same one twice is asked twice).</summary>
    public void AddCallback(IPayCallback callback) => _payCallbacks.Add(callback);

    /// <summary>Removes the first occurrence of the listener, if any.</summary>
    public void RemoveCallback(IPayCallback callback) => _payCallbacks.Remove(callback);

    /// <summary>Whether some listener handles purchases of the placement; a listener's failure passes to the caller.</summary>
    public bool HasOrderConsumer(string placementId)
    {
        var copy = ListExtension.Copy(_payCallbacks);
        try
        {
            return copy.Any(c => c.ShouldHandlePay(placementId));
        }
        finally
        {
            copy.Clear();
        }
    }

    /// <summary>
    /// An information line "[ZorCommon.Pay]" + message, written only when logging is on. The message may quote the
    /// store or a reply: its line breaks and control characters are written as escapes.
    /// </summary>
    public void Log(string? message)
    {
        if (_payConfig?.EnableLog == true) EngineLog.Info(LOGTag + LogEscape.Text(message));
    }

    /// <summary>
    /// An error line "[ZorCommon.Pay]" + the message's text, written only when logging is on: a failure is its first
    /// line, escaped, with its whole text kept for the log file (<see cref="LogEntry.Trace"/>).
    /// </summary>
    public void LogError(object? message)
    {
        if (_payConfig?.EnableLog != true) return;
        if (message is Exception e) EngineLog.Write(EngineLogLevel.Error, LOGTag + LogEscape.Text(EngineLog.Summary(e)), LOGTag + LogEscape.Exception(e));
        else EngineLog.Error(LOGTag + LogEscape.Text(message?.ToString()));
    }

    /// <summary>
    /// Hands the game's adapter the event "Pay_" + name with the JSON text of the payload. Never raises:
    /// a payload that cannot be written, or an adapter that fails, is logged.
    /// </summary>
    internal void Track(string name, Dictionary<string, object?> data, LogLevel level = LogLevel.Info)
    {
        string content;
        try
        {
            var plain = data.ToDictionary(p => p.Key, p => p.Value is Exception e ? e.ToString() : p.Value);
            content = PayJson.Write(plain);
        }
        catch (Exception e)
        {
            LogError(e);
            content = PayJson.Write(data.ToDictionary(p => p.Key, p => p.Value?.ToString()));
        }
        Track(name, content, level);
    }

    /// <summary>Hands the game's adapter the event "Pay_" + name with a text payload. Never raises.</summary>
    internal void Track(string name, string content, LogLevel level = LogLevel.Info)
    {
        var adapter = _payAdapter;
        if (adapter == null) return;
        try
        {
            adapter.TrackLog("Pay_" + name, content, level);
        }
        catch (Exception e)
        {
            LogError(e);
        }
    }

    /// <summary>A new serial id: a random UUID as 32 lower-case hexadecimal digits.</summary>
    internal static string NewSerialId() => UuidSource.NewGuid().ToString("N");

    /// <summary>
    /// Completes true when <paramref name="task"/> completes within <paramref name="timeout"/> on the engine's clock,
    /// false otherwise; a time-out that is no limit (<see cref="IsTimeLimit"/>) waits for ever. Resumes on the caller's context.
    /// </summary>
    internal static async Task<bool> WaitWithin(Task task, TimeSpan timeout)
    {
        if (task.IsCompleted || !IsTimeLimit(timeout))
        {
            await task;
            return true;
        }
        using var cancel = new CancellationTokenSource();
        var delay = Task.Delay(timeout, EngineClock.Provider, cancel.Token);
        var first = await Task.WhenAny(task, delay);
        cancel.Cancel();
        if (first != task) return false;
        await task;
        return true;
    }

    /// <summary>
    /// Whether a time-out setting is a limit: from 1 ms up to the longest delay the clock can wait for (about 49.7
    /// days). Zero, negative and longer values mean no limit, so a setting can never fail an answer that came in time.
    /// </summary>
    internal static bool IsTimeLimit(TimeSpan timeout) => timeout.TotalMilliseconds is >= 1 and <= MaxDelayMs;

    private const double MaxDelayMs = uint.MaxValue - 1;

    /// <summary>A fresh manager (tests): the next <see cref="Init"/> starts from nothing.</summary>
    internal static void ResetForTests()
    {
        UploadOrderInterceptor.ResetForTests();
        Instance = new ZorPayManager();
    }
}
