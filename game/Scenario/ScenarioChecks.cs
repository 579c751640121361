using GlimmerForge.Store;
using ZorCommon.Pay;

namespace GlimmerForge.Scenario;

/// <summary>The checks of the scripted scenarios, on the game's own state. Pure.</summary>
public static class ScenarioChecks
{
    /// <summary>Whether the inventory holds exactly <paramref name="amount"/> more of the item than before.</summary>
    public static bool Credited(int before, int after, int amount) => after - before == amount;

    /// <summary>Whether the order book holds the order with the serial id, processed and with rewards.</summary>
    public static bool OrderProcessed(IReadOnlyList<OrderRow> book, string? serialId) =>
        !string.IsNullOrEmpty(serialId) && book.Any(o => o.SerialId == serialId && o.State == PayOrderState.Processed && o.Rewards.Length > 0);

    /// <summary>Whether a video drew frames that moved on between two looks, from the expected source.</summary>
    public static bool VideoPlaying(long firstFrame, long laterFrame, string? source, string? expectedSource) =>
        firstFrame >= 0 && laterFrame > firstFrame && !string.IsNullOrEmpty(source) && source == expectedSource;
}
