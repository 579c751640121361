using Newtonsoft.Json;

namespace ZorCommon.Network;

/// <summary>The reply envelope with a list of data values.</summary>
public class ResultList<T> : Result
{
#pragma warning disable IDE1006
    /// <summary>The reply's data list; none until set.</summary>
    public List<T>? dataList;
#pragma warning restore IDE1006

    public override string ToString() => JsonConvert.SerializeObject(this, NetworkJson.Settings);
}
