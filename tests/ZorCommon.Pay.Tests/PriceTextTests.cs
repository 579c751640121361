/*
 * Checks the price texts the manager builds from the store's placement JSON, the adapter's default
 * price and a price given by the caller. The constructor pins the cultures and the default price
 * for a test, and Dispose releases the cultures again. Tests put JSON into Store.Placements after
 * InitPay, ask the manager for a text, and use the adapter's PriceAsks to see whether the game's
 * price was requested.
 */
namespace ZorCommon.Pay.Tests;

public sealed class PriceTextTests : PayHarness
{
    public PriceTextTests()
    {
        Internals.PinCultures("en-US", "de-DE");
        Adapter.DefaultPrice = "4.99";
    }

    public override void Dispose()
    {
        // The pinned cultures are released before the base class tears down the rest, so they do
        // not reach later tests.
        Internals.PinCultures(null);
        base.Dispose();
    }

    private static string Product(string? currency, string? price, string? formatted) =>
        Newtonsoft.Json.JsonConvert.SerializeObject(new
        {
            placementId = "p1",
            productId = "gems",
            productCurrency = currency,
            productPrice = price,
            productFormattedPrice = formatted,
        });

    /// <summary>
    /// The store's text needs both fields to be usable: an empty or zero price rejects a good text,
    /// and an empty, null or "US$null" text rejects a good price.
    /// </summary>
    [Theory]
    // No usable product: the game's price in dollars.
    [InlineData(null, "US$4.99")]
    [InlineData("{not json", "US$4.99")]
    [InlineData("{\"productPrice\":\"12.99\",\"productFormattedPrice\":null}", "US$4.99")]
    [InlineData("{\"productPrice\":\"12.99\",\"productFormattedPrice\":\"\"}", "US$4.99")]
    [InlineData("{\"productPrice\":\"12.99\",\"productFormattedPrice\":\"US$null\"}", "US$4.99")]
    [InlineData("{\"productPrice\":\"\",\"productFormattedPrice\":\"$12.99\"}", "US$4.99")]
    [InlineData("{\"productPrice\":\"0\",\"productFormattedPrice\":\"$0.00\"}", "US$4.99")]
    // The store's text, with the full-width p and won sign made half-width and other full-width forms kept.
    [InlineData("{\"productPrice\":\"12.99\",\"productFormattedPrice\":\"$12.99\"}", "$12.99")]
    [InlineData("{\"productPrice\":\"15000\",\"productFormattedPrice\":\"R\uFF50 15.000\"}", "Rp 15.000")]
    [InlineData("{\"productPrice\":\"5500\",\"productFormattedPrice\":\"\uFFE65,500\"}", "\u20A95,500")]
    [InlineData("{\"productPrice\":\"30\",\"productFormattedPrice\":\"\uFF0430\"}", "\uFF0430")]
    public void FormattedPrice_shows_the_store_s_text_or_the_game_s_price(string? placement, string expected)
    {
        InitPay();
        Store.Placements["p1"] = placement;
        Assert.Equal(expected, Manager.FormattedPrice("p1"));
        // The game's price is asked for once even when the store's text wins.
        Assert.Equal(["p1"], Adapter.PriceAsks);
    }

    [Fact]
    public void FormattedPrice_of_no_placement_is_empty_without_asking_and_needs_Init_otherwise()
    {
        // This call has to come before InitPay, as it checks the uninitialised manager.
        Assert.Throws<InvalidOperationException>(() => Manager.FormattedPrice("p1"));
        InitPay();
        Assert.Equal("", Manager.FormattedPrice(""));
        Assert.Equal("", Manager.FormattedPrice(null));
        Assert.Empty(Adapter.PriceAsks);
    }

    [Fact]
    public void A_failing_default_price_is_tracked_and_a_valid_store_price_still_shows()
    {
        InitPay();
        Adapter.PriceFailure = new InvalidOperationException("no price table");
        Store.Placements["p1"] = Product("USD", "12.99", "$12.99");
        Assert.Equal("$12.99", Manager.FormattedPrice("p1"));
        // With neither a store entry nor a default price, only the currency prefix is left. Both
        // calls asked for the default, hence two tracked exceptions.
        Assert.Equal("US$", Manager.FormattedPrice("p2"));
        Assert.Equal(2, Adapter.Payloads("GoodsDefaultPriceException").Count);
    }

    /// <summary>
    /// In the first row 12.99 times 2 gives $25.98; the euro row reads and writes a decimal comma.
    /// A store price of 0 counts as none, so the given 9.99 is shown.
    /// </summary>
    [Theory]
    [InlineData("USD", "12.99", "$12.99", 2, "$25.98")]
    [InlineData("EUR", "12,99", "12,99 €", 2, "25,98 €")]
    [InlineData("EUR", "1.299,00", "1.299,00 €", 2, "1.299,00")]
    [InlineData("XYZ", "12.99", "XYZ 12.99", 3, "36.99")]
    [InlineData("USD", "0", "$0.00", 2, "US$9.99")]
    public void FormattedOriginProduct_multiplies_the_store_price_or_shows_the_given_one(string currency, string price,
        string formatted, double multiple, string expected)
    {
        InitPay();
        Store.Placements["p1"] = Product(currency, price, formatted);
        Assert.Equal(expected, Manager.FormattedOriginProduct("p1", "9.99", multiple));
        Assert.Empty(Adapter.PriceAsks);
    }

    [Fact]
    public void FormattedOriginProduct_of_a_placement_the_store_lacks_shows_the_given_price()
    {
        InitPay();
        // The multiple applies to store prices only: the given 9.99 is not doubled to 19.98.
        Assert.Equal("US$9.99", Manager.FormattedOriginProduct("missing", "9.99", 2));
    }
}
