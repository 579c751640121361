namespace GlimmerForge.Store;

/// <summary>
/// Something of value the game keeps in memory because the store refused its write: a paid order, a credit or
/// a reward. <paramref name="Kind"/> names it ("paid order"), <paramref name="Id"/> is its serial id (or the
/// source's own id), <paramref name="StoreOrder"/> the store's order number when there is one.
/// </summary>
public sealed record UnsavedValue(string Kind, string Id, string? StoreOrder, string Items)
{
    /// <summary>The one line that records it when the game ends without writing it.</summary>
    public string LostLine =>
        $"Quitting without saving: {Kind} {Id}, store order {StoreOrder ?? "none"}, items {Items}, could not be written and is lost from this device.";
}
