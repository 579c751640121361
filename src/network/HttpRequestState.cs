namespace ZorCommon.Network;

/// <summary>States of a transport request; the last six are final.</summary>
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
    /// <summary>The reply body was larger than the configured limit and was not read whole.</summary>
    ResponseTooLarge,
}
