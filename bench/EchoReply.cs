namespace Benchmarks;

/// <summary>The "data" of the sample backend's "/api/echo": the method and the JSON body it received.</summary>
public sealed class EchoReply
{
#pragma warning disable IDE1006 // the reply's JSON names
    public string? method;
    public EchoParams? @params;
#pragma warning restore IDE1006
}
