using Newtonsoft.Json.Linq;

namespace ZorCommon.Network.Tests;

/// <summary>The "data" of the sample backend's "/api/echo".</summary>
public sealed class EchoData
{
#pragma warning disable IDE1006
    public string? method;
    public JToken? @params;
#pragma warning restore IDE1006
}
