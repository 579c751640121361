using GameEngine;
using ZorCommon.Pay.Bean;

namespace ZorCommon.Pay;

/// <summary>
/// The engine component that hands delivered orders to the game's order processors: whenever it is enabled and
/// whenever Payments signals an unprocessed order. The game derives it and fills the processor list. Main thread.
/// The first processor that accepts an order ends the walk for that order; a processor's failure is tracked
/// ("OrderChecker") and the next one is asked.
/// </summary>
public abstract class PayOrderChecker : Component
{
    private readonly List<IOrderProcessor> _orderProcessors;

    protected PayOrderChecker()
    {
        _orderProcessors = new List<IOrderProcessor>();
    }

    /// <summary>Fills the processor list once, when the component is created; the list's order is the order of asking.</summary>
    protected abstract void InitOrderProcessor(List<IOrderProcessor> processors);

    protected sealed override void OnCreate() => InitOrderProcessor(_orderProcessors);

    protected sealed override void OnEnable()
    {
        ZorPayManager.Instance.EventBus.Subscribe(ZorPayManager.UnProcessOrderEvent, OnUnProcessOrderEvent);
        Handle();
    }

    protected sealed override void OnDisable() =>
        ZorPayManager.Instance.EventBus.Unsubscribe(ZorPayManager.UnProcessOrderEvent, OnUnProcessOrderEvent);

    private void OnUnProcessOrderEvent(object? userData)
    {
        ZorPayManager.Instance.Log(string.Format("PaymentOrderChecker 出现未处理的异常订单 , Sender:{0}", userData));
        Handle();
    }

    private void Handle()
    {
        var manager = ZorPayManager.Instance;
        if (!manager.IsInit) return;
        foreach (var rep in manager.GetUnProcessOrder())
        {
            for (var i = 0; i < _orderProcessors.Count; i++)
            {
                // An earlier processor, listener or checker may have handled it during this walk.
                if (!manager.IsUnprocessed(rep)) break;
                if (Offer(manager, rep, i)) break;
                manager.Log("ZorPay 未找到处理者 PlacementId:" + rep.PlacementId);
            }
        }
    }

    private bool Offer(ZorPayManager manager, PayRep rep, int i)
    {
        bool accepted;
        try
        {
            accepted = _orderProcessors[i].ProcessOrder(rep);
        }
        catch (Exception e)
        {
            TrackFailure(manager, rep, i, e);
            return false;
        }
        if (!accepted) return false;
        manager.Log("ZorPay 已处理订单 PlacementId:" + rep.PlacementId);
        try
        {
            manager.MarkOrderProcessed(rep, "OrderChecker" + i);
        }
        catch (Exception e)
        {
            TrackFailure(manager, rep, i, e);
        }
        return true;
    }

    private static void TrackFailure(ZorPayManager manager, PayRep rep, int i, Exception e)
    {
        manager.LogError(e);
        manager.Track("OrderChecker", new Dictionary<string, object?> { ["SerialID"] = rep.SerialID, ["Processor"] = i, ["E"] = e }, LogLevel.Error);
    }
}
