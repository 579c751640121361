namespace ZorCommon.Network;

/// <summary>States of a transport request; the last five are final.</summary>
public enum HttpRequestState
{
    Initial,
    Queued,
    Processing,
    /// <summary>A reply arrived, whatever its status.</summary>
    Finished,
    Error,
    Aborted,
    ConnectionTimedOut,
    TimedOut,
}
