using System.Numerics;
using GameEngine.Jobs;

namespace JobsUtil;

/// <summary>
/// Copies <see cref="positions"/>[i] into the local position of transform i. Runs on job
/// worker threads; a run over more transforms than the array holds is refused before any write.
/// </summary>
public struct TransformBurst_SyncPosition : IParallelForTransformJob, IJobLengthCheck
{
    /// <summary>Local position of each transform, by index. Not to be changed or released while the job runs.</summary>
    public NativeBuffer<Vector3> positions;

    /// <inheritdoc/>
    public readonly void Execute(int index, TransformView transform) => transform.LocalPosition = positions[index];

    /// <inheritdoc/>
    public readonly void CheckLength(int length) => JobLength.Require(positions, length, nameof(positions));
}
