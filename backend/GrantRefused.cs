namespace SampleBackend;

/// <summary>A delivery the backend refuses, with the envelope's code and message.</summary>
public sealed class GrantRefused(int code, string message) : Exception(message)
{
    /// <summary>The envelope's code.</summary>
    public int Code { get; } = code;
}
