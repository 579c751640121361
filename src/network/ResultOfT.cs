using Newtonsoft.Json;

namespace ZorCommon.Network;

/// <summary>The reply envelope with one data value.</summary>
public class Result<T> : Result
{
#pragma warning disable IDE1006
    /// <summary>The reply's data; none until set.</summary>
    public T? data;
#pragma warning restore IDE1006

    /// <summary>A new envelope with the given code, no message and no data.</summary>
    public static Result<T> Fail(int failCode = -1) => new() { code = failCode };

    public override string ToString() => JsonConvert.SerializeObject(this, NetworkJson.Settings);
}
