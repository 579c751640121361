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

    [Fact]
    public void Two_games_on_one_store_file_both_keep_their_credits()
    {
        var path = Path.Combine(TempFolder, "prefs.db");
        using var first = new KeyValueStore(path);
        using var second = new KeyValueStore(path);
        first.SetInt(Inventory.KeyPrefix + "Gems", 25);
        var one = new Inventory(first);
        var two = new Inventory(second);

        Assert.Equal(125, one.Add("Gems", 100, "store order A"));
        // The second game read 25 at its start; its credit adds to what is stored now.
        Assert.Equal(225, two.Add("Gems", 100, "store order B"));
        Assert.Equal(325, one.Add("Gems", 100, "store order C"));
        using var reopened = new KeyValueStore(path);
        Assert.Equal(325, new Inventory(reopened).Count("Gems"));
    }

    [Fact]
    public void Each_player_sees_their_own_items_and_a_returning_player_takes_the_devices()
    {
        var path = Path.Combine(TempFolder, "prefs.db");
        using var store = new KeyValueStore(path);
        store.SetInt(Inventory.KeyPrefix + "Gems", 125); // an earlier build's one inventory of the device
        var player = "";
        var inventory = new Inventory(store, () => player);
        Assert.Equal(125, inventory.Count("Gems"));

        player = "oid_new";
        Assert.Empty(inventory.Items);
        Assert.Equal(5, inventory.Add("Gems", 5, "audio"));
        player = "oid_new.x"; // an open id that starts with another's is still another player
        Assert.Empty(inventory.Items);
        Assert.Equal(1, inventory.Add("Forge Pass", 1, "store order"));

        player = "oid_back";
        using (new RefusedWrites(path))
            inventory.AdoptDeviceItems(player); // kept with the device until a later login
        Assert.Empty(inventory.Items);
        Assert.Equal(125, store.GetInt(Inventory.KeyPrefix + "Gems"));
        Assert.Contains(Capture.Lines(EngineLogLevel.Warning), l => l.Contains("they wait for the next login", StringComparison.Ordinal));
        inventory.AdoptDeviceItems(player);
        Assert.Equal(new Dictionary<string, int> { ["Gems"] = 125 }, inventory.Items);
        Assert.False(store.HasKey(Inventory.KeyPrefix + "Gems"));
        player = "oid_new";
        Assert.Equal(new Dictionary<string, int> { ["Gems"] = 5 }, inventory.Items);
        Assert.Null(inventory.LastChange);
        player = "";
        Assert.Empty(new Inventory(store, () => player).Items);
    }

    [Fact]
    public void A_refused_write_credits_nothing()
    {
        var path = Path.Combine(TempFolder, "prefs.db");
        using var store = new KeyValueStore(path);
        var inventory = new Inventory(store);
        using (new RefusedWrites(path))
            Assert.Throws<Microsoft.Data.Sqlite.SqliteException>(() => inventory.Add("Gems", 25, "rewarded video"));
        Assert.Equal(0, inventory.Count("Gems"));
        Assert.Null(inventory.LastChange);
        Assert.Equal(25, inventory.Add("Gems", 25, "rewarded video"));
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
