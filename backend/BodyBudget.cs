namespace SampleBackend;

/// <summary>
/// The body bytes that the requests being handled may hold together (<see cref="BackendOptions.MaxBodyBytesInFlight"/>):
/// each request takes its body's length, or its endpoint's limit when the length is not told, until it is answered.
/// Thread-safe.
/// </summary>
internal sealed class BodyBudget(long maxBytes)
{
    private long _taken;

    /// <summary>Takes the bytes when they fit; false (nothing taken) when they do not.</summary>
    public bool TryTake(long bytes)
    {
        if (Interlocked.Add(ref _taken, bytes) <= maxBytes) return true;
        Interlocked.Add(ref _taken, -bytes);
        return false;
    }

    public void Give(long bytes) => Interlocked.Add(ref _taken, -bytes);
}
