using GameEngine;
using ZorCommon.Pay;
using ZorCommon.Pay.Bean;

namespace GlimmerForge.Store;

/// <summary>
/// The game's handler of paid and delivered orders: after every delivery it has the order checker look
/// at the delivered orders at the next frame, so an order redelivered outside a purchase (by the upload
/// hook of a later request) is credited and processed too. Main thread.
/// </summary>
public sealed class GameOrderEvents(Func<GameOrderChecker?> checker) : OrderStateEvent
{
    protected override void OnPayFinish(PayRep payRep) =>
        EngineLog.Info($"Order {OrderCredits.Short(payRep.SerialID)} paid ({payRep.GoodsID}); delivering.");

    protected override void OnDeliveryComplete(PayRep payRep) => MainLoop.Post(() => checker()?.Check());
}
