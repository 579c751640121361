/*
 * Checks how store price texts are multiplied, divided and read as numbers, by comparing exact
 * output texts. The culture list that PriceConvertor searches is static state, so the constructor
 * pins it before a test and Dispose gives the choice back to the platform. Rows with a currency
 * found in the pinned list go through that culture's format, while XYZ and null reach the fallback
 * that works on the text itself. Two tests replace the pin in their own body, one to prove the
 * search order and one to run on the platform's full culture list.
 */
using System.Globalization;
using GameEngine;
using Zor.TestSupport;
using static ZorSDK.InAppPurchase.PriceConvertor.ConvertType;

namespace ZorSDK.InAppPurchase.Tests;

/// <summary>
/// Price arithmetic on the platform's ICU data. The table pins one culture per store currency so that its texts do
/// not depend on which culture the platform happens to list first for a currency.
/// </summary>
public sealed class PriceConvertorTests : EngineHarness
{
    /// <summary>
    /// Order matters when two entries share a currency, because the first match decides the format.
    /// Here the euro is written the German way, with the sign after the number, and XYZ matches no
    /// entry, which is what sends its rows to the fallback.
    /// </summary>
    private static readonly string[] StoreCultures =
        ["en-US", "de-DE", "ja-JP", "ko-KR", "vi-VN", "th-TH", "zh-HK", "zh-TW", "id-ID", "de-CH", "sv-SE"];

    public PriceConvertorTests() => PriceConvertor.PinCultures(StoreCultures);

    /// <summary>
    /// Passing null drops the pinned list, which is static and would otherwise still be in force
    /// for tests that run later.
    /// </summary>
    public override void Dispose()
    {
        PriceConvertor.PinCultures(null);
        base.Dispose();
    }

    /// <summary>
    /// Multiple multiplies by the factor and Discount divides by it, so 25.98 with factor 2 gives
    /// 12.99. The fallback touches only the integer part: for XYZ, 12.99 becomes 12 * 2 = 24 with
    /// ".99" kept, hence 24.99 and not 25.98.
    /// </summary>
    [Theory]
    // The currency's own format; where the store's mark differs from the culture's, the store's comes back.
    [InlineData("USD", "12.99", 2, Multiple, "$25.98")]
    [InlineData("USD", "1,299.00", 2, Multiple, "$2,598.00")]
    [InlineData("USD", "12,99", 2, Multiple, "$25,98")]
    [InlineData("USD", "25.98", 2, Discount, "$12.99")]
    [InlineData("EUR", "12,99", 2, Multiple, "25,98 €")]
    [InlineData("EUR", "12.99", 2, Multiple, "25.98 €")]
    [InlineData("EUR", "1,299.00", 2, Multiple, "2,598.00 €")]
    [InlineData("JPY", "1200", 2, Multiple, "\uFFE52,400")]
    [InlineData("JPY", "1,200", 0.5, Multiple, "\uFFE5600")]
    [InlineData("KRW", "5500", 2, Multiple, "\u20A911,000")]
    [InlineData("VND", "25.000", 2, Multiple, "50.000 \u20AB")]
    [InlineData("THB", "35.00", 2, Multiple, "\u0E3F70.00")]
    [InlineData("HKD", "7.80", 3, Multiple, "HK$23.40")]
    [InlineData("TWD", "30", 2, Multiple, "$60.00")]
    [InlineData("IDR", "15000", 2, Multiple, "Rp30.000,00")]
    [InlineData("CHF", "1.00", 2.5, Multiple, "CHF 2.50")]
    [InlineData("SEK", "10,50", 2, Multiple, "21,00 kr")]
    [InlineData("SEK", "1\u00A0299,00", 2, Multiple, "2\u00A0598,00 kr")]
    // No culture uses the currency: the integer part is recomputed, the separator and decimals stay.
    [InlineData("XYZ", "12.99", 2, Multiple, "24.99")]
    [InlineData("XYZ", "12,50", 2, Multiple, "24,50")]
    [InlineData("XYZ", "1299", 2, Multiple, "2598")]
    [InlineData("XYZ", "abc", 2, Multiple, "abc")]
    [InlineData(null, "12.99", 2, Multiple, "24.99")]
    [InlineData("USD", "", 2, Multiple, "")]
    public void A_price_times_a_factor_is_written_in_the_currency_s_format(string? currency, string price, double factor,
        PriceConvertor.ConvertType type, string expected) =>
        Assert.Equal(expected, PriceConvertor.ConvertMultiplePrice(currency, price, factor, type));

    /// <summary>
    /// A known currency can land here too: in the euro text 1.299,00 the part before the last mark
    /// is "1.299", which does not parse as an integer. Saturation works on the integer part alone:
    /// 2000000000 * 2 exceeds the 32-bit maximum and becomes 2147483647, 12 / 0 is infinity and
    /// ends at the same limit, and 0 / 0 is not a number and gives 0. The decimals are then
    /// appended unchanged.
    /// </summary>
    [Theory]
    // Text before the separator that is no 32-bit integer comes back unchanged instead of raising into the game's UI.
    [InlineData("EUR", "1.299,00", 2, Multiple, "1.299,00")]
    [InlineData("IDR", "15.000,00", 2, Multiple, "15.000,00")]
    [InlineData("XYZ", "$12.99", 2, Multiple, "$12.99")]
    [InlineData("XYZ", ",99", 2, Multiple, ",99")]
    [InlineData("XYZ", "99999999999.99", 2, Multiple, "99999999999.99")]
    // The recomputed integer saturates at the 32-bit limits, infinity included; no number gives 0.
    [InlineData("XYZ", "2000000000.50", 2, Multiple, "2147483647.50")]
    [InlineData("XYZ", "12.99", 0, Discount, "2147483647.99")]
    [InlineData("XYZ", "-12.99", 0, Discount, "-2147483648.99")]
    [InlineData("XYZ", "0.99", 0, Discount, "0.99")]
    public void The_fallback_never_raises_and_saturates(string currency, string price, double factor,
        PriceConvertor.ConvertType type, string expected) =>
        Assert.Equal(expected, PriceConvertor.ConvertMultiplePrice(currency, price, factor, type));

    [Fact]
    public void The_three_argument_form_and_the_facade_multiply()
    {
        // Leaving out the type must mean Multiple; dividing would give 6.495 before rounding.
        Assert.Equal("$25.98", PriceConvertor.ConvertMultiplePrice("USD", "12.99", 2));
        Assert.Equal("25,98 €", ZorPay.ConvertMultiplePrice("EUR", "12,99", 2));
        Assert.Equal("", ZorPay.ConvertMultiplePrice("USD", "", 2));
    }

    [Fact]
    public void A_conversion_logs_its_steps_untagged()
    {
        Capture.Clear();
        PriceConvertor.ConvertMultiplePrice("EUR", "12,99", 2, Multiple);
        // Lines are compared verbatim and in order. In the second one the decimal separator is
        // itself a comma, so two commas stand in a row before groupSeparator. The fourth shows the
        // store's comma turned into a dot before the text is parsed.
        Assert.Equal(
        [
            "ConvertMultiplePrice decimalSeparator oldprice:12,99",
            "ConverMultiplePrice decimalDigits:2,decimalSeparator:,,groupSeparator:.",
            "ConvertMultiplePrice lastNonDigitChar:,",
            "ConvertMultiplePrice formattedString:12.99",
            "ConvertMultiplePrice final price double:25.98",
        ], Capture.Lines(EngineLogLevel.Info));
    }

    [Theory]
    [InlineData("EUR", "12,99", 12.99)]
    [InlineData("JPY", "1,200", 1200)]
    [InlineData("SEK", "1\u00A0299,50", 1299.5)]
    [InlineData("XYZ", "1,299.50", 1299.5)]
    [InlineData("EUR", "1.299,00", 0)]
    [InlineData("USD", "abc", 0)]
    [InlineData("USD", "", 0)]
    [InlineData("USD", null, 0)]
    public void A_price_value_reads_the_currency_s_decimal_mark(string currency, string? price, double expected)
    {
        // Emptying the capture first lets the last assertion prove that this conversion, unlike
        // ConvertMultiplePrice, logs nothing at any level.
        Capture.Clear();
        Assert.Equal(expected, PriceConvertor.ConvertPriceValue(currency, price), 9);
        Assert.Empty(Capture.Lines());
    }

    [Fact]
    public void The_first_culture_of_the_currency_wins_and_names_without_a_region_are_skipped()
    {
        // The two leading names carry a language but no region, so they have no currency and must
        // be passed over without raising. Austria and Germany both use the euro; the expected text
        // has the sign in front, which is the Austrian form, so the earlier entry won.
        PriceConvertor.PinCultures("en", "zh-Hant", "de-AT", "de-DE");
        Assert.Equal("€ 25,98", PriceConvertor.ConvertMultiplePrice("EUR", "12,99", 2, Multiple));
    }

    [Fact]
    public void The_platform_s_ICU_data_is_present_and_every_specific_culture_is_walked()
    {
        // Undoes the constructor's pin so that the conversions below search the platform's own
        // culture list.
        PriceConvertor.PinCultures(null);
        var cultures = CultureInfo.GetCultures(CultureTypes.SpecificCultures);
        Assert.True(cultures.Length > 100, "globalisation runs invariant: no ICU culture data");
        // A currency no region uses walks every culture without raising.
        Assert.Equal("24.99", PriceConvertor.ConvertMultiplePrice("XYZ", "12.99", 2, Multiple));
        // Only the digits are checked, since the euro culture listed first by the platform decides
        // where the sign goes.
        Assert.Contains("25,98", PriceConvertor.ConvertMultiplePrice("EUR", "12,99", 2, Multiple));
        Assert.Equal("$25.98", PriceConvertor.ConvertMultiplePrice("USD", "12.99", 2, Multiple));
    }
}
