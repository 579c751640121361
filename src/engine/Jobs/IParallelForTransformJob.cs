namespace GameEngine.Jobs;

/// <summary>
/// A job run once per transform of a <see cref="TransformGroup"/>, possibly on several worker
/// threads at once; each worker runs its own copy of the job value.
/// </summary>
public interface IParallelForTransformJob
{
    /// <summary>Does the work of transform <paramref name="index"/>; runs on a worker thread (or the caller's thread for a synchronous run).</summary>
    void Execute(int index, TransformView transform);
}
