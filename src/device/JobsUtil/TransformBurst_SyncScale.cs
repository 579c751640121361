using System.Numerics;
using GameEngine.Jobs;

namespace JobsUtil;

/// <summary>
/// Copies <see cref="scales"/>[i] into the local scale of transform i. Runs on job worker
/// threads; a run over more transforms than the array holds is refused before any write.
/// </summary>
public struct TransformBurst_SyncScale : IParallelForTransformJob, IJobLengthCheck
{
    /// <summary>Local scale of each transform, by index. Not to be changed or released while the job runs.</summary>
    public NativeBuffer<Vector3> scales;

    /// <inheritdoc/>
    public readonly void Execute(int index, TransformView transform) => transform.LocalScale = scales[index];

    /// <inheritdoc/>
    public readonly void CheckLength(int length) => JobLength.Require(scales, length, nameof(scales));
}
