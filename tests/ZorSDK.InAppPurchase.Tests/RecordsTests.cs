/*
 * Checks the package's small helpers: the text form of a purchase order, the JSON wrapper and the
 * tagged logger. Expected texts are compared in full, so a change in field order, naming or null
 * handling shows up here. The logger's switch is static, so the test that turns it off must turn
 * it on again.
 */
using Zor.TestSupport;
using GameEngine;

namespace ZorSDK.InAppPurchase.Tests;

public sealed class RecordsTests : EngineHarness
{
    /// <summary>
    /// Sample record for the JSON tests; its field names appear unchanged as the JSON keys, so
    /// renaming one breaks the expected texts.
    /// </summary>
    [Serializable]
    public sealed class Item
    {
        public string? name;
        public int count;
    }

    [Fact]
    public void PurchaseOrderInfo_prints_every_field_with_absent_texts_as_nothing()
    {
        // Unset texts print as nothing after their colon, while the unset flag and amount print
        // their defaults, False and 0.
        var info = new PurchaseOrderInfo { placementId = "p1", developerExtra = "x" };
        Assert.Equal(
            "[PurchaseOrderInfo] placementId:p1,orderNum:,developerExtra:x,isTest:False,productId:,productName:,productPrice:,productCurrency:,productPriceAmountMicros:0,originJson:",
            info.ToString());

        var full = new PurchaseOrderInfo
        {
            placementId = "p", orderNum = "o", isTest = true, productId = "id", productName = "n", productPrice = "$1",
            productPriceAmountMicros = -990000, productCurrency = "USD", developerExtra = "d", originJson = "{}",
        };
        Assert.Equal(
            "[PurchaseOrderInfo] placementId:p,orderNum:o,developerExtra:d,isTest:True,productId:id,productName:n,productPrice:$1,productCurrency:USD,productPriceAmountMicros:-990000,originJson:{}",
            full.ToString());
    }

    [Fact]
    public void JSONUtils_carries_lists_at_the_top_level_and_records_as_the_engine_writes_them()
    {
        Assert.Equal("null", JSONUtils.toJson<List<int>?>(null));
        Assert.Equal("[1,2]", JSONUtils.toJson(new List<int> { 1, 2 }));
        Assert.Equal("[\"a\",\"b\"]", JSONUtils.toJson(new[] { "a", "b" }));
        Assert.Equal([1, 2], JSONUtils.fromJson<List<int>>("[1,2]"));
        Assert.Null(JSONUtils.fromJson<List<int>>("null"));
        Assert.Null(JSONUtils.fromJson<Item>("null"));

        // Writes and reads back an array of records, covering the top-level list path with objects
        // as well as plain numbers.
        var items = JSONUtils.fromJson<Item[]>(JSONUtils.toJson(new[] { new Item { name = "gem", count = 3 } }));
        Assert.Equal(("gem", 3), (items[0].name, items[0].count));
        Assert.Equal("{\"name\":\"gem\",\"count\":3}", JSONUtils.toJson(new Item { name = "gem", count = 3 }));
        // A key without a matching field is ignored and does not raise.
        Assert.Equal(3, JSONUtils.fromJson<Item>("{\"count\":3,\"other\":1}").count);
    }

    [Fact]
    public void JSONUtils_lets_unreadable_text_raise()
    {
        Assert.Throws<ArgumentException>(() => JSONUtils.fromJson<Item>("not json"));
        Assert.Throws<ArgumentException>(() => JSONUtils.fromJson<List<int>>("[1,"));
    }

    [Fact]
    public void Debugger_tags_its_lines_and_writes_nothing_while_off()
    {
        // The finally block restores the static switch even when the assertion fails, otherwise
        // later tests would lose their log lines.
        try
        {
            Debugger.Log("hello");
            Debugger.Log(null);
            Debugger.enable = false;
            Debugger.Log("hidden");
            // A null message still produces a line, made of the tag and its trailing space;
            // "hidden" is missing because the switch was off.
            Assert.Equal(["[ZorPay_Quilo] hello", "[ZorPay_Quilo] "], Capture.Lines(EngineLogLevel.Info));
        }
        finally { Debugger.enable = true; }
    }
}
