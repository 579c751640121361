using ZorCommon.Pay.Bean;

namespace ZorCommon.Pay;

/// <summary>
/// The game's handler of paid and delivered orders, set with <see cref="ZorPayManager.SetOrderStateEvent"/>.
/// Called on the main thread; a failure of the game's code is caught, logged and tracked, and changes nothing else.
/// </summary>
public abstract class OrderStateEvent
{
    protected OrderStateEvent() { }

    /// <summary>A paid order was recorded, before its first delivery attempt.</summary>
    protected abstract void OnPayFinish(PayRep payRep);

    /// <summary>A delivery attempt succeeded; the report is in state <see cref="PayOrderState.Delivered"/>.</summary>
    protected abstract void OnDeliveryComplete(PayRep payRep);

    /// <summary>Calls <see cref="OnPayFinish"/>; its failure is tracked as "PayFinishException".</summary>
    public void PayFinish(PayRep payRep)
    {
        try
        {
            OnPayFinish(payRep);
        }
        catch (Exception e)
        {
            ZorPayManager.Instance.LogError(e);
            ZorPayManager.Instance.Track("PayFinishException", new Dictionary<string, object?> { ["SerialID"] = payRep.SerialID, ["E"] = e }, LogLevel.Error);
        }
    }

    /// <summary>Calls <see cref="OnDeliveryComplete"/>; its failure is tracked as "DeliveryCompleteException".</summary>
    public void DeliveryComplete(PayRep payRep)
    {
        try
        {
            OnDeliveryComplete(payRep);
        }
        catch (Exception e)
        {
            ZorPayManager.Instance.LogError(e);
            ZorPayManager.Instance.Track("DeliveryCompleteException", new Dictionary<string, object?> { ["SerialID"] = payRep.SerialID, ["E"] = e }, LogLevel.Error);
        }
    }
}
