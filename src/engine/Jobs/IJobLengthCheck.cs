namespace GameEngine.Jobs;

/// <summary>
/// Optional for a job: lets it refuse a run over more indices than its data holds before any
/// call runs, so a refused job leaves every target untouched.
/// </summary>
public interface IJobLengthCheck
{
    /// <summary>
    /// Called once on the scheduling thread before any <c>Execute</c>; throws (typically
    /// <see cref="ArgumentException"/>) when the job cannot serve <paramref name="length"/> indices.
    /// </summary>
    void CheckLength(int length);
}
