namespace Benchmarks;

/// <summary>The body the pipeline benchmarks send, as the echo returns it.</summary>
public sealed class EchoParams
{
#pragma warning disable IDE1006
    public string? name;
    public int count;
    public List<string>? tags;
#pragma warning restore IDE1006
}
