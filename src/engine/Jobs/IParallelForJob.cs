namespace GameEngine.Jobs;

/// <summary>
/// A job run once per index over a range, possibly on several worker threads at once; each
/// worker runs its own copy of the job value.
/// </summary>
public interface IParallelForJob
{
    /// <summary>Does the work of one index; runs on a worker thread (or the caller's thread for a synchronous run).</summary>
    void Execute(int index);
}
