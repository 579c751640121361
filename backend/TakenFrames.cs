namespace SampleBackend;

/// <summary>
/// The signatures of the dispatch frames taken while their timestamp is inside the window, so that a frame sent
/// again with the same bytes and headers is refused. Bounded: past <see cref="BackendOptions.DispatchRememberedFrames"/>
/// the oldest are forgotten first. Thread-safe.
/// </summary>
internal sealed class TakenFrames(int capacity)
{
    private readonly Queue<(string Signature, long ForgetAt)> _order = new();
    private readonly HashSet<string> _taken = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    /// <summary>
    /// True when the signature is new (it is remembered until <paramref name="forgetAtMillis"/>, when its frame's
    /// timestamp leaves the window); false for a repeat.
    /// </summary>
    public bool TryTake(string signature, long forgetAtMillis, long nowMillis)
    {
        lock (_gate)
        {
            while (_order.Count > 0 && _order.Peek().ForgetAt < nowMillis) _taken.Remove(_order.Dequeue().Signature);
            if (_taken.Contains(signature)) return false;
            while (_order.Count >= capacity) _taken.Remove(_order.Dequeue().Signature);
            _taken.Add(signature);
            _order.Enqueue((signature, forgetAtMillis));
            return true;
        }
    }
}
