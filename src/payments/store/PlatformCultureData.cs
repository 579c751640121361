using System.Collections.Concurrent;
using System.Globalization;

namespace ZorSDK.InAppPurchase;

/// <summary>
/// The platform's globalisation data (ICU): every specific culture, or a fixed list of culture names
/// so that results do not depend on which cultures the platform lists first. The region comes from the
/// culture's name; a lookup by numeric culture id would raise for most cultures, which have none.
/// </summary>
internal sealed class PlatformCultureData : IPriceCultureData
{
    /// <summary>All specific cultures of the platform.</summary>
    public static readonly PlatformCultureData Shared = new(null);

    private readonly Lazy<IReadOnlyList<string>> _names;
    // The platform's data does not change during a run; building a region per culture on every price is wasteful.
    private readonly ConcurrentDictionary<string, string?> _currencies = new(StringComparer.Ordinal);

    /// <summary>Over the given culture names in their order, or over every specific culture when none are given.</summary>
    public PlatformCultureData(IReadOnlyList<string>? cultureNames)
    {
        _names = cultureNames == null
            ? new Lazy<IReadOnlyList<string>>(() => CultureInfo.GetCultures(CultureTypes.SpecificCultures).Select(c => c.Name).ToArray())
            : new Lazy<IReadOnlyList<string>>(cultureNames.ToArray());
    }

    public IReadOnlyList<string> SpecificCultureNames() => _names.Value;

    public string? RegionCurrency(string cultureName) => _currencies.GetOrAdd(cultureName, static name =>
    {
        if (name.Length == 0) return null;
        try
        {
            return new RegionInfo(name).ISOCurrencySymbol;
        }
        catch (ArgumentException)
        {
            return null;
        }
    });

    public NumberFormatInfo NumberFormat(string cultureName) => CultureInfo.GetCultureInfo(cultureName).NumberFormat;
}
