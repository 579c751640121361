using GameEngine;
using Zor.TestSupport;

namespace GlimmerForge.Tests;

public sealed class InventoryTests : EngineHarness
{
    [Fact]
    public void Credits_add_up_and_survive_a_reopened_store()
    {
        var path = Path.Combine(TempFolder, "prefs.db");
        using (var store = new KeyValueStore(path))
        {
            store.SetString("other.key", "7");
            var inventory = new Inventory(store);
            Assert.Empty(inventory.Items);
            Assert.Equal(25, inventory.Add("Gems", 25, "rewarded video"));
            Assert.Equal(30, inventory.Add("Gems", 5, "audio"));
            Assert.Equal(("Gems", 5, "audio"), inventory.LastChange!.Value);
            inventory.Add("Forge Pass", 1, "store order SIM.0001");
        }
        using var reopened = new KeyValueStore(path);
        var again = new Inventory(reopened);
        Assert.Equal(new Dictionary<string, int> { ["Forge Pass"] = 1, ["Gems"] = 30 }, again.Items);
        Assert.Null(again.LastChange);
        Assert.Contains("Inventory: +25 Gems from rewarded video (now 25).", Capture.Lines(EngineLogLevel.Info));
    }

    [Theory]
    [InlineData("Gems", 0)]
    [InlineData("Gems", -3)]
    [InlineData("", 1)]
    public void Nothing_is_credited_for_an_empty_item_or_an_amount_below_one(string item, int amount)
    {
        using var store = new KeyValueStore(Path.Combine(TempFolder, "prefs.db"));
        var inventory = new Inventory(store);
        Assert.ThrowsAny<ArgumentException>(() => inventory.Add(item, amount, "test"));
        Assert.Empty(inventory.Items);
        Assert.Empty(store.Keys());
    }
}
