namespace GlimmerForge;

/// <summary>
/// What the Backend screen knows of one kind of request: how many were sent and answered, and the
/// last reply's code, server time, round trip and a short check of what came back. Main thread only.
/// </summary>
public sealed class RoundTrip
{
    public RoundTrip(string name, string request)
    {
        Name = name;
        Request = request;
    }

    /// <summary>The kind of request, as the screen titles it.</summary>
    public string Name { get; }

    /// <summary>The method and path asked.</summary>
    public string Request { get; }

    public int Sent { get; private set; }
    public int Answered { get; private set; }

    /// <summary>Whether a request of this kind is under way.</summary>
    public bool InFlight { get; private set; }

    /// <summary>Whether any request of this kind has ended yet (with a reply or without).</summary>
    public bool HasReply { get; private set; }

    /// <summary>Whether a reply reached the client for the last request, whatever it held.</summary>
    public bool Arrived { get; private set; }

    /// <summary>The last reply's code and message.</summary>
    public int Code { get; private set; }
    public string? Message { get; private set; }

    /// <summary>The server's time the last reply carried (Unix milliseconds); 0 when it carried none.</summary>
    public long ServerTime { get; private set; }

    public double RoundTripMs { get; private set; }

    /// <summary>Real time (engine clock) of the last reply.</summary>
    public float RepliedAt { get; private set; }

    /// <summary>What the last reply showed beyond its code (the echo, or why it failed).</summary>
    public string Detail { get; private set; } = "";

    /// <summary>Whether the last reply answered with success and a server time.</summary>
    public bool Ok => HasReply && Code == 0 && ServerTime > 0;

    public void Start()
    {
        Sent++;
        InFlight = true;
    }

    /// <summary>Records the end of a request; a reply with a server time counts as answered.</summary>
    public void Finish(int code, string? message, long serverTime, double roundTripMs, float at, string detail, bool arrived = true)
    {
        InFlight = false;
        HasReply = true;
        Arrived = arrived;
        Code = code;
        Message = message;
        ServerTime = serverTime;
        RoundTripMs = roundTripMs;
        RepliedAt = at;
        Detail = detail;
        if (serverTime > 0) Answered++;
    }
}
