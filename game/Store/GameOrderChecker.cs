using GameEngine;
using ZorCommon.Pay;

namespace GlimmerForge.Store;

/// <summary>
/// The game's order checker: the component that hands delivered, unprocessed orders to the inventory's
/// processor whenever Payments signals one. It lives on an object kept across scenes. Main thread.
/// </summary>
public sealed class GameOrderChecker : PayOrderChecker
{
    private readonly Forward _forward = new();

    /// <summary>
    /// Makes the kept object with a checker asking <paramref name="processor"/>; it starts checking (and
    /// checks once) as the object becomes active. Needs <see cref="ZorPayManager.Init"/> first.
    /// </summary>
    public static GameOrderChecker Create(IOrderProcessor processor)
    {
        var obj = EngineObject.Create("GlimmerForge.OrderChecker");
        obj.KeepAcrossScenes();
        // Inactive while the processor is handed over: the first check runs when it is active.
        obj.SetActive(false);
        var checker = obj.AddComponent<GameOrderChecker>();
        checker._forward.Target = processor;
        obj.SetActive(true);
        return checker;
    }

    /// <summary>Checks the delivered orders again now (by enabling the checker anew).</summary>
    public void Check()
    {
        if (Owner.IsDestroyed) return;
        Owner.SetActive(false);
        Owner.SetActive(true);
    }

    protected override void InitOrderProcessor(List<IOrderProcessor> processors) => processors.Add(_forward);

    private sealed class Forward : IOrderProcessor
    {
        public IOrderProcessor? Target;

        public bool ProcessOrder(ZorCommon.Pay.Bean.PayRep payRep) => Target?.ProcessOrder(payRep) ?? false;
    }
}
