using System.Globalization;

namespace ZorSDK.InAppPurchase;

/// <summary>
/// The culture data that price texts are computed from: the specific cultures in the platform's order,
/// the currency of each culture's region and each culture's currency number format. Thread-safe.
/// </summary>
internal interface IPriceCultureData
{
    /// <summary>The names of the cultures bound to a country or region, in the platform's order.</summary>
    IReadOnlyList<string> SpecificCultureNames();

    /// <summary>The ISO 4217 code of the currency of the region named by the culture name; none when the name names no region.</summary>
    string? RegionCurrency(string cultureName);

    /// <summary>The culture's (read-only) number format, whose currency members give digits, separators and the "C" format.</summary>
    NumberFormatInfo NumberFormat(string cultureName);
}
