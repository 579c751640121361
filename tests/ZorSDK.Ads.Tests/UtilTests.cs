/*
 * Covers the helpers for logging, dictionary values and JSON. The static log functions write only
 * while the client's debug switch is on, and that switch outlives a test, so the client is reset
 * both before and after each one. The JSON tests read the log as well, because the helpers write
 * out the wrapped form that callers do not get back.
 */
using System.Collections;
using System.Globalization;
using GameEngine;
using Zor.TestSupport;
using ZorSDK;

namespace ZorSDK.Ads.Tests;

public class UtilTests : EngineHarness
{
    /// <summary>
    /// The JSON uses the public field names in declaration order, so renaming or reordering these
    /// fields changes the expected strings.
    /// </summary>
    public class Item
    {
        public string? name;
        public int count;
    }

    public UtilTests() => ZorLanSDKQuiloPluginClient.ResetForTests();

    public override void Dispose()
    {
        ZorLanSDKQuiloPluginClient.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void Log_functions_write_only_while_debugging_with_the_tag()
    {
        var client = new ZorLanSDKQuiloPluginClient();
        ZorUtil.Log("off"); ZorUtil.LogWarning("off"); ZorUtil.LogError("off");
        Assert.Empty(Capture.Entries);

        // The switch is set on an instance but governs the static functions of ZorUtil.
        client.SetDebug(true);
        // The argument may be any object: 2 is written as text, and null leaves just the tag.
        ZorUtil.Log("a"); ZorUtil.LogWarning(2); ZorUtil.LogError(null);
        Assert.Equal(
            [(EngineLogLevel.Info, "[Quilo_ZorLaniSDK]: a"), (EngineLogLevel.Warning, "[Quilo_ZorLaniSDK]: 2"), (EngineLogLevel.Error, "[Quilo_ZorLaniSDK]: ")],
            Capture.Entries.Select(e => (e.Level, e.Text)));

        client.SetDebug(false);
        // Lines from the debugging phase are dropped here, so the empty check below sees only what
        // comes after the switch went off.
        Capture.Clear();
        ZorUtil.Log("off again");
        Assert.Empty(Capture.Entries);
    }

    [Fact]
    public void Float_values_become_culture_text_and_the_rest_stays()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            // One entry for each kind of value. Only the two floats may change; the double 2.5
            // must stay a double.
            IDictionary d = new Dictionary<string, object?> { ["f1"] = 1.5f, ["f2"] = -0.25f, ["i"] = 3, ["d"] = 2.5, ["s"] = "x", ["n"] = null };
            // The dictionary is edited in place under the same keys, which is why d itself is
            // checked and still has six entries.
            ZorUtil.JsonWriterCompatibleDic(d);
            Assert.Equal("1,5", d["f1"]);
            Assert.Equal("-0,25", d["f2"]);
            Assert.Equal(3, d["i"]);
            Assert.Equal(2.5, d["d"]);
            Assert.Equal("x", d["s"]);
            Assert.Null(d["n"]);
            Assert.Equal(6, d.Count);
        }
        finally { CultureInfo.CurrentCulture = saved; }
        ZorUtil.JsonWriterCompatibleDic(null);
    }

    [Fact]
    public void Lists_go_out_as_bare_arrays_and_come_back()
    {
        var items = new List<Item> { new() { name = "a", count = 1 }, new() { name = "b", count = 2 } };
        var json = ZorJsonUtils.ToJson(items);
        // The caller gets the bare array, while the log line shows the same text inside a "data"
        // object.
        Assert.Equal("[{\"name\":\"a\",\"count\":1},{\"name\":\"b\",\"count\":2}]", json);
        Assert.Contains("ZorJsonUtils json:{\"data\":" + json + "}", Capture.Lines(EngineLogLevel.Info));

        var back = ZorJsonUtils.FromJson<List<Item>>(json)!;
        Assert.Equal(["a", "b"], back.Select(i => i.name));
        Assert.Equal([1, 2], back.Select(i => i.count));
        // Reading wraps the bare array in a "data" object again before parsing, as this log line
        // shows.
        Assert.Contains("QuiloIAPLog{\"data\":" + json + "}", Capture.Lines(EngineLogLevel.Info));

        var array = ZorJsonUtils.FromJson<Item[]>(ZorJsonUtils.ToJson(items.ToArray()))!;
        Assert.Equal(2, array.Length);
    }

    [Fact]
    public void Records_and_nulls()
    {
        // Null goes out as the JSON word null, and that word reads back as null for a record and
        // for a list.
        Assert.Equal("null", ZorJsonUtils.ToJson<Item?>(null));
        Assert.Null(ZorJsonUtils.FromJson<Item>("null"));
        Assert.Null(ZorJsonUtils.FromJson<List<Item>>("null"));
        Assert.Equal("{\"name\":\"c\",\"count\":3}", ZorJsonUtils.ToJson(new Item { name = "c", count = 3 }));
        // The unknown key "extra" is ignored and does not make the read fail.
        Assert.Equal("c", ZorJsonUtils.FromJson<Item>("{\"name\":\"c\",\"extra\":1}")!.name);
    }
}
