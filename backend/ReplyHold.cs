namespace SampleBackend;

/// <summary>
/// Holds the next reply to one path: the request is handled (its effects happen) but the reply
/// waits until <see cref="Release"/>. Disposing the host releases every hold.
/// </summary>
public sealed class ReplyHold
{
    private readonly TaskCompletionSource<JournalEntry> _arrived = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal ReplyHold(string path) => Path = path;

    /// <summary>The path whose next reply is held.</summary>
    public string Path { get; }

    /// <summary>Completes with the request once it has been handled and its reply is waiting.</summary>
    public Task<JournalEntry> Arrived => _arrived.Task;

    /// <summary>Whether the reply has been let go.</summary>
    public bool IsReleased => _released.Task.IsCompleted;

    /// <summary>Lets the reply go (again is harmless).</summary>
    public void Release() => _released.TrySetResult();

    internal void SignalArrived(JournalEntry entry) => _arrived.TrySetResult(entry);

    internal Task WaitReleased(CancellationToken token) => _released.Task.WaitAsync(token);
}
