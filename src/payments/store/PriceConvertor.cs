using System.Globalization;
using System.Text;
using GameEngine;

namespace ZorSDK.InAppPurchase;

/// <summary>
/// Arithmetic on store price texts: multiplies or divides a price and writes it in the currency's own
/// format, taken from the first specific culture whose region uses the currency. When no culture uses the
/// currency, or the text cannot be read, the integer part is recomputed and the decimals kept as they were;
/// a text that even that cannot read is returned unchanged. Stateless and callable on any thread; its
/// information lines go to the engine's log directly.
/// </summary>
public class PriceConvertor
{
    /// <summary>How the factor is applied to the price.</summary>
    public enum ConvertType
    {
        /// <summary>Divide by the factor.</summary>
        Discount = 0,

        /// <summary>Multiply by the factor.</summary>
        Multiple = 1,
    }

    /// <summary>The culture data the conversions read (tests pin it).</summary>
    internal static IPriceCultureData CultureData { get; set; } = PlatformCultureData.Shared;

    /// <summary>Reads only the named cultures of the platform, in this order; none goes back to every specific culture.</summary>
    internal static void PinCultures(params string[]? cultureNames) =>
        CultureData = cultureNames == null ? PlatformCultureData.Shared : new PlatformCultureData(cultureNames);

    /// <summary>The price multiplied by <paramref name="value"/>, in the currency's format (see the class).</summary>
    public static string? ConvertMultiplePrice(string? currency, string? price, double value) =>
        ConvertMultiplePrice(currency, price, value, ConvertType.Multiple);

    /// <summary>
    /// The price multiplied or divided by <paramref name="multiple"/> and written in the currency's format, with the
    /// input's own decimal and group marks where they differ from the culture's. An absent or empty price is returned
    /// as it is; never raises for a price text it cannot read (the text comes back unchanged).
    /// </summary>
    public static string? ConvertMultiplePrice(string? currency, string? price, double multiple, ConvertType type)
    {
        if (string.IsNullOrEmpty(price)) return price;
        var culture = FindCulture(currency);
        if (culture == null) return GetPriceStr(type, price, multiple);

        EngineLog.Info("ConvertMultiplePrice decimalSeparator oldprice:" + price);
        var format = CultureData.NumberFormat(culture);
        var digits = format.CurrencyDecimalDigits;
        var decSep = format.CurrencyDecimalSeparator;
        var groupSep = format.CurrencyGroupSeparator;
        EngineLog.Info(Invariant("ConverMultiplePrice decimalDigits:{0},decimalSeparator:{1},groupSeparator:{2}", digits, decSep, groupSep));

        var last = "";
        var secondLast = "";
        string text;
        if (digits <= 0)
        {
            text = price.Replace(".", "", StringComparison.Ordinal);
        }
        else
        {
            (last, secondLast) = LastTwoNonDigits(price);
            EngineLog.Info("ConvertMultiplePrice lastNonDigitChar:" + last);
            text = last is "." or "" ? price : price.Replace(last, ".", StringComparison.Ordinal);
        }
        text = StripSpacesAndCommas(text);
        EngineLog.Info("ConvertMultiplePrice formattedString:" + text);

        if (!TryReadNumber(text, out var number)) return GetPriceStr(type, price, multiple);
        var result = Apply(type, number, multiple);
        EngineLog.Info(Invariant("ConvertMultiplePrice final price double:{0}", result));

        var formatted = result.ToString("C", format);
        if (last == decSep || string.IsNullOrEmpty(decSep) || string.IsNullOrEmpty(groupSep) || last.Length == 0) return formatted;
        return formatted.Replace(groupSep, "a", StringComparison.Ordinal)
            .Replace(decSep, last, StringComparison.Ordinal)
            .Replace("a", secondLast, StringComparison.Ordinal);
    }

    /// <summary>
    /// The number that a price text of the currency stands for, read with the currency's decimal mark; 0 for an
    /// absent or empty price or one that cannot be read. Writes no log line and never raises.
    /// </summary>
    public static double ConvertPriceValue(string? currency, string? price)
    {
        if (string.IsNullOrEmpty(price)) return 0;
        var culture = FindCulture(currency);
        if (culture != null)
        {
            string text;
            if (CultureData.NumberFormat(culture).CurrencyDecimalDigits <= 0)
            {
                text = price.Replace(".", "", StringComparison.Ordinal);
            }
            else
            {
                var last = LastTwoNonDigits(price).Last;
                text = last is "." or "" ? price : price.Replace(last, ".", StringComparison.Ordinal);
            }
            if (TryReadNumber(StripSpacesAndCommas(text), out var number)) return number;
        }
        return TryReadNumber(price, out var plain) ? plain : 0;
    }

    // Without a culture: recompute the integer part and keep the separator and decimals behind it.
    private static string GetPriceStr(ConvertType convertType, string price, double multiple)
    {
        var sep = price.Contains(',') ? "," : price.Contains('.') ? "." : null;
        if (sep != null) return RecombinePrice(convertType, price, multiple, sep);
        if (!int.TryParse(price, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return price;
        return Apply(convertType, n, multiple).ToString(CultureInfo.CurrentCulture);
    }

    // Text before the separator that is no 32-bit integer (a currency sign first, the separator first, too many
    // digits) cannot be recomputed: the price is shown as the store gave it rather than failing the game's UI.
    private static string RecombinePrice(ConvertType convertType, string price, double multiple, string sep)
    {
        var at = price.IndexOf(sep, StringComparison.Ordinal);
        if (!int.TryParse(price.AsSpan(0, at), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return price;
        var whole = SaturatingInt(Apply(convertType, n, multiple));
        return whole.ToString(CultureInfo.InvariantCulture) + price[at..];
    }

    /// <summary>Truncates toward zero, saturating at the 32-bit limits (each infinity at its own end); NaN gives 0.</summary>
    internal static int SaturatingInt(double value)
    {
        if (double.IsNaN(value)) return 0;
        if (value >= int.MaxValue) return int.MaxValue;
        if (value <= int.MinValue) return int.MinValue;
        return (int)value;
    }

    // The first specific culture, in the platform's order, whose region's currency is the code. Cultures whose
    // name names no region are skipped.
    private static string? FindCulture(string? currency)
    {
        var data = CultureData;
        foreach (var name in data.SpecificCultureNames())
        {
            if (string.Equals(data.RegionCurrency(name), currency, StringComparison.Ordinal)) return name;
        }
        return null;
    }

    private static (string Last, string SecondLast) LastTwoNonDigits(string price)
    {
        var last = "";
        for (var i = price.Length - 1; i >= 0; i--)
        {
            if (char.IsDigit(price[i])) continue;
            if (last.Length == 0)
            {
                last = price[i].ToString();
                continue;
            }
            return (last, price[i].ToString());
        }
        return (last, "");
    }

    private static string StripSpacesAndCommas(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (c is ' ' or '\u00A0' or ',') continue;
            sb.Append(c);
        }
        return sb.ToString();
    }

    private static bool TryReadNumber(string text, out double number) =>
        double.TryParse(text, NumberStyles.Any, CultureInfo.InvariantCulture, out number);

    private static double Apply(ConvertType type, double number, double multiple) =>
        type == ConvertType.Multiple ? number * multiple : number / multiple;

    private static string Invariant(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
