namespace GameEngine.Jobs;

/// <summary>
/// The handle of a scheduled job. <see cref="Complete"/> waits until every call has run and
/// rethrows what the calls threw. A default ticket stands for a job that is already done.
/// </summary>
public readonly struct JobTicket
{
    private readonly JobRun? _run;

    internal JobTicket(JobRun run) => _run = run;

    /// <summary>Whether every worker of the job has finished (true for a default ticket).</summary>
    public bool IsCompleted => _run == null || _run.IsDone;

    /// <summary>
    /// Blocks the calling thread until the job has finished. When a call threw, throws an
    /// <see cref="AggregateException"/> holding each failure; after a failure the other workers
    /// take no further indices, so some targets may be left unwritten.
    /// </summary>
    public void Complete() => _run?.Wait();
}
