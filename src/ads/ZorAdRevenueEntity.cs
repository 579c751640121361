namespace ZorSDK;

/// <summary>
/// One paid impression, handed to the revenue listener. Its fields are public: on iOS it is read
/// from the SDK's revenue JSON under these nine field names.
/// </summary>
public class ZorAdRevenueEntity : AdBase
{
    public string? placementId;
    /// <summary>The SDK's network source name.</summary>
    public string? source;
    /// <summary>The real source name.</summary>
    public string? adNetwork;
    /// <summary>The SDK's network source id.</summary>
    public string? sourceId;
    /// <summary>The real source id.</summary>
    public string? adNetworkUnitId;
    public string? adFormat;
    /// <summary>The SDK's precision type of <see cref="revenue"/>.</summary>
    public string? precisionType;
    public string? currency;
    /// <summary>The amount paid, in <see cref="currency"/>.</summary>
    public double revenue;

    public string? getPlacementId() => placementId;
    public void setPlacementId(string? s) => placementId = s;
    public string? getSource() => source;
    public void setSource(string? s) => source = s;
    public string? getAdNetwork() => adNetwork;
    public void setAdNetwork(string? s) => adNetwork = s;
    public string? getSourceId() => sourceId;
    public void setSourceId(string? s) => sourceId = s;
    /// <summary>The real source id (the name is spelled so on purpose; its setter is <see cref="setAdNetworkUnitId"/>).</summary>
    public string? getAdNetwrokUnitId() => adNetworkUnitId;
    public void setAdNetworkUnitId(string? s) => adNetworkUnitId = s;
    public string? getAdFormat() => adFormat;
    public void setAdFormat(string? s) => adFormat = s;
    public string? getPrecisionType() => precisionType;
    public void setPrecisionType(string? s) => precisionType = s;
    public string? getCurrency() => currency;
    public void setCurrency(string? s) => currency = s;
    public double getRevenue() => revenue;
    public void setRevenue(double d) => revenue = d;

    /// <summary>Every public field; the revenue in the current culture's general number format.</summary>
    public override string ToString() =>
        "[ZorAdRevenueEntity ] placementId:" + placementId + ",source:" + source + ",adNetwork:" + adNetwork +
        ",sourceId:" + sourceId + ",adNetworkUnitId:" + adNetworkUnitId + ",adFormat:" + adFormat +
        ",precisionType:" + precisionType + "," + string.Format("currency:{0},revenue:{1}", currency, revenue);
}
