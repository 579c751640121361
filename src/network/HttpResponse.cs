namespace ZorCommon.Network;

/// <summary>A reply as the transport engine produced it.</summary>
public class HttpResponse
{
    /// <summary>The reply body; none after a transport failure.</summary>
    public byte[]? RawData { get; set; }

    /// <summary>The HTTP status code; -1 after a transport failure.</summary>
    public int StatusCode { get; set; }

    /// <summary>The status message or error text that the engine reports.</summary>
    public string? Message { get; set; }

    /// <summary>Whether the engine counts the reply as a success.</summary>
    public bool IsSuccess { get; set; }

    /// <summary>Reply headers, every value of a name in arrival order; name comparison is the engine's.</summary>
    public IDictionary<string, List<string>>? Headers { get; set; }
}
