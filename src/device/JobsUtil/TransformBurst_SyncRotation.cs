using System.Numerics;
using GameEngine.Jobs;

namespace JobsUtil;

/// <summary>
/// Sets the local rotation of transform i from <see cref="rotations"/>[i], Euler angles in
/// degrees, through the engine's Euler convention (<see cref="EulerRotation"/>). Runs on job
/// worker threads; a run over more transforms than the array holds is refused before any write.
/// </summary>
public struct TransformBurst_SyncRotation : IParallelForTransformJob, IJobLengthCheck
{
    /// <summary>The single-precision value nearest to π/180.</summary>
    internal const float DegreesToRadians = (float)(Math.PI / 180.0);

    /// <summary>Euler angles in degrees (x, y, z) of each transform, by index. Not to be changed or released while the job runs.</summary>
    public NativeBuffer<Vector3> rotations;

    /// <inheritdoc/>
    public readonly void Execute(int index, TransformView transform) =>
        transform.LocalRotation = EulerRotation.ToRotation(rotations[index] * DegreesToRadians);

    /// <inheritdoc/>
    public readonly void CheckLength(int length) => JobLength.Require(rotations, length, nameof(rotations));
}
