/*
 * Exercises the key-value store, the JSON utility, resource lookup and the engine clock, each
 * through small independent tests. The harness supplies a temporary folder and a fake clock, so
 * files and times are under the test's control. Store tests close and reopen the file to prove
 * that values reach the disk, while the JSON and resource tests share the Rec type as their
 * sample.
 */
using GameEngine;
using Zor.TestSupport;

namespace GameEngine.Tests;

public sealed class StoreAndJsonTests : EngineHarness
{
    [Fact]
    public void Store_survives_reopen_treats_keys_as_data_and_is_owner_only()
    {
        var path = Path.Combine(TempFolder, "kv.db");
        // Pasted into SQL text, this key would end the string literal and drop the table; reading
        // "v1" back under it shows that it is handled as plain data.
        const string hostile = "k'); DROP TABLE kv; --";
        using (var s = new KeyValueStore(path))
        {
            s.SetString(hostile, "v1");
            s.SetString("b", "x");
            s.SetInt("n", -7);
            s.SetFloat("f", 0.1f);
            s.DeleteKey("b");
        }
        // The first store is closed by now, so these values have to come from the file.
        using var again = new KeyValueStore(path);
        Assert.Equal("v1", again.GetString(hostile));
        Assert.False(again.HasKey("b"));
        Assert.Equal(-7, again.GetInt("n"));
        Assert.Equal(0.1f, again.GetFloat("f"));
        Assert.Equal("dflt", again.GetString("missing", "dflt"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    /// <summary>
    /// Covers the member kinds the serializer must tell apart: public fields are written and read,
    /// while the property and the private field stay out of the JSON.
    /// </summary>
    public sealed class Rec
    {
        public string name = "";
        public int count;
        public List<int> items = new();
        public Inner? inner;
        public string Prop { get; set; } = "hidden";
#pragma warning disable CS0414
        private int secret = 5;
#pragma warning restore CS0414
    }

    public sealed class Inner
    {
        public double v;
    }

    [Fact]
    public void Json_utility_takes_public_fields_only_and_ignores_unknown_keys()
    {
        var json = JsonUtility.ToJson(new Rec { name = "a\"b", count = 2, items = [1, 2], inner = new Inner { v = 1.5 } });
        Assert.Equal("{\"name\":\"a\\\"b\",\"count\":2,\"items\":[1,2],\"inner\":{\"v\":1.5}}", json);
        var back = JsonUtility.FromJson<Rec>("{\"count\":3,\"unknown\":{\"x\":1},\"Prop\":\"set\"}");
        Assert.Equal(3, back.count);
        // A key absent from the text leaves the field at its initializer, here the empty string.
        Assert.Equal("", back.name);
        // The text does contain "Prop", yet the property keeps its initial value because it is not
        // a field.
        Assert.Equal("hidden", back.Prop);
        Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<Rec>("{not json"));
        // A bare list is refused at the top level, although a list inside an object is written.
        Assert.Throws<ArgumentException>(() => JsonUtility.ToJson(new List<int> { 1 }));
    }

    public struct Point
    {
        public int x;
    }

    [Fact]
    public void Json_overwrite_sets_only_the_fields_the_text_names()
    {
        var target = new Rec { name = "kept", count = 1, items = [9] };
        JsonUtility.FromJsonOverwrite("{\"count\":4,\"unknown\":1}", target);
        Assert.Equal(4, target.count);
        Assert.Equal("kept", target.name);
        // Fields the text leaves out keep the target's values; only count goes from 1 to 4.
        Assert.Equal([9], target.items);
    }

    [Fact]
    public void Json_utility_reads_empty_text_into_a_struct_as_its_default() =>
        Assert.Equal(0, JsonUtility.FromJson<Point>("").x);

    [Fact]
    public void Setting_the_shared_store_to_itself_keeps_it_open()
    {
        var store = new KeyValueStore(Path.Combine(TempFolder, "shared.db"));
        KeyValueStore.Shared = store;
        // Replacing the shared store with the same instance must not close it, or the write below
        // would fail.
        KeyValueStore.Shared = store;
        store.SetString("k", "v");
        Assert.Equal("v", KeyValueStore.Shared.GetString("k"));
    }

    [Fact]
    public void Resources_come_from_the_registry_then_from_json_files()
    {
        Resources.Folder = TempFolder;
        File.WriteAllText(Path.Combine(TempFolder, "Cfg.json"), "{\"name\":\"file\"}");
        Assert.Equal("file", Resources.Load<Rec>("Cfg")!.name);
        Resources.Register("Cfg", new Rec { name = "reg" });
        // Cfg.json is still on disk, so "reg" shows that the registry is asked first.
        Assert.Equal("reg", Resources.Load<Rec>("Cfg")!.name);
        Assert.Null(Resources.Load<Rec>("Missing"));
        // A name that climbs out of the folder gives null, just like a missing one.
        Assert.Null(Resources.Load<Rec>("../Cfg"));
    }

    [Fact]
    public void Clocks_follow_the_fake_provider()
    {
        var start = EngineClock.RealtimeSinceStartup;
        Time.Advance(TimeSpan.FromSeconds(2.5));
        // Compares the difference to three decimals, since the clock's start value need not be
        // zero.
        Assert.Equal(2.5f, EngineClock.RealtimeSinceStartup - start, 3);
        Assert.Equal(new DateTimeOffset(2026, 12, 30, 12, 0, 2, 500, TimeSpan.Zero), EngineClock.UtcNow);
    }
}
