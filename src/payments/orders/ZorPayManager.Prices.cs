using System.Text;
using ZorCommon.Pay.Bean;
using ZorSDK.InAppPurchase;

namespace ZorCommon.Pay;

// Display texts of store prices; a placement without a usable product shows the game's own price in dollars.
public sealed partial class ZorPayManager
{
    private static readonly IReadOnlyDictionary<string, string> CurrencyTempDic = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["USD"] = "US${0}",
        ["KRW"] = "\u20A9{0}",
        ["JPY"] = "JP\u00A5{0}",
        ["VND"] = "\u20AB{0}",
        ["THB"] = "THB{0}",
        ["HKD"] = "HK${0}",
        ["TWD"] = "${0}",
    };

    private static string DefaultCurrency => CurrencyTempDic["USD"];

    /// <summary>
    /// The placement's price as the store formats it (full-width p and won sign made half-width), or "US$" followed
    /// by the adapter's <see cref="IPayAdapter.GoodsDefaultPrice"/> when the store has no valid price. The adapter is
    /// asked on every call with a placement id. An empty id gives the empty text. Main thread; needs <see cref="Init"/>
    /// (raises <see cref="InvalidOperationException"/> before it). A failure of the adapter is logged and tracked and
    /// leaves the default price empty.
    /// </summary>
    public string FormattedPrice(string? placementId)
    {
        if (string.IsNullOrEmpty(placementId)) return "";
        var defaultPrice = GoodsDefaultPrice(placementId);
        var product = GetIAPProduct(placementId);
        if (InvalidPrice(product)) return ToHalfWidth(string.Format(DefaultCurrency, defaultPrice));
        return ToHalfWidth(product!.productFormattedPrice!);
    }

    /// <summary>
    /// The placement's price multiplied by <paramref name="multiple"/> in the currency's own format
    /// (<see cref="PriceConvertor"/>), or "US$" followed by <paramref name="defaultOriginPrice"/> when the store has no
    /// valid price. Main thread; never raises for a price text it cannot read.
    /// </summary>
    public string FormattedOriginProduct(string? placementId, string? defaultOriginPrice, double multiple)
    {
        var product = GetIAPProduct(placementId!);
        if (InvalidPrice(product)) return ToHalfWidth(string.Format(DefaultCurrency, defaultOriginPrice));
        return PriceConvertor.ConvertMultiplePrice(product!.productCurrency, product.productPrice, multiple, PriceConvertor.ConvertType.Multiple) ?? "";
    }

    private string? GoodsDefaultPrice(string placementId)
    {
        var adapter = _payAdapter ?? throw new InvalidOperationException("ZorPayManager.Init has not run: no adapter gives default prices.");
        try
        {
            return adapter.GoodsDefaultPrice(placementId);
        }
        catch (Exception e)
        {
            LogError(e);
            Track("GoodsDefaultPriceException", new Dictionary<string, object?> { ["PlacementId"] = placementId, ["E"] = e }, LogLevel.Error);
            return null;
        }
    }

    private static bool InvalidPrice(IAPProduct? product)
    {
        if (product == null) return true;
        var formatted = product.productFormattedPrice;
        if (string.IsNullOrEmpty(formatted) || formatted.Contains("null", StringComparison.Ordinal)) return true;
        if (string.IsNullOrEmpty(product.productPrice)) return true;
        return product.productPrice == "0";
    }

    // Some stores write the p of "Rp" and the won sign in their full-width forms; the texts show the usual ones.
    private static string ToHalfWidth(string input)
    {
        var sb = new StringBuilder(input.Length);
        foreach (var c in input)
        {
            sb.Append(c switch
            {
                '\uFF50' => 'p',
                '\uFFE6' => '\u20A9',
                _ => c,
            });
        }
        return sb.ToString();
    }
}
