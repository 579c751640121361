/*
 * Checks the jobs that copy positions, scales and Euler rotations from a buffer into a group of
 * transforms. Values builds inputs that differ by index, Schedule picks the job for a kind, and
 * the transforms count their writes, so skipped, repeated and misplaced writes can be told apart.
 * The buffer must hold at least as many elements as the group has transforms, and the ticket must
 * be completed before results are read.
 */
using System.Numerics;
using GameEngine.Jobs;
using JobsUtil;

namespace GameScripts.Device.Tests;

public class TransformSyncTests
{
    private const int Many = 5_000;

    private static (SceneTransform[] Transforms, TransformGroup Group) MakeTransforms(int n)
    {
        var transforms = Enumerable.Range(0, n).Select(i => new SceneTransform { Name = $"t{i}" }).ToArray();
        return (transforms, new TransformGroup(transforms));
    }

    /// <summary>
    /// For i = 1 and offset 0.25 this gives (1.25, -0.5, -179). Z repeats after 360 elements, but X
    /// and Y keep the vectors distinct.
    /// </summary>
    private static NativeBuffer<Vector3> Values(int n, float offset) =>
        new(Enumerable.Range(0, n).Select(i => new Vector3(i + offset, -i * 0.5f, (i % 360) - 180f)).ToArray());

    /// <summary>
    /// A quaternion and its negation are the same rotation, so the absolute dot product is compared
    /// with 1, allowing for rounding.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(Math.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-6f, $"expected {expected}, got {actual}");

    public enum Kind { Position, Scale, Rotation }

    /// <summary>
    /// A batch size of 7 does not divide 5000 (714 × 7 = 4998), so a tail of two transforms has to
    /// be covered as well.
    /// </summary>
    private static JobTicket Schedule(Kind kind, NativeBuffer<Vector3> values, TransformGroup group) => kind switch
    {
        Kind.Position => JobScheduler.Schedule(new TransformBurst_SyncPosition { positions = values }, group, batchSize: 7),
        Kind.Scale => JobScheduler.Schedule(new TransformBurst_SyncScale { scales = values }, group, batchSize: 7),
        _ => JobScheduler.Schedule(new TransformBurst_SyncRotation { rotations = values }, group, batchSize: 7),
    };

    [Theory]
    [InlineData(Kind.Position)]
    [InlineData(Kind.Scale)]
    [InlineData(Kind.Rotation)]
    public void Every_transform_is_written_once_from_its_own_element(Kind kind)
    {
        var (transforms, group) = MakeTransforms(Many);
        using var values = Values(Many + 3, 0.25f); // surplus elements are ignored

        Schedule(kind, values, group).Complete();

        for (var i = 0; i < Many; i++)
        {
            var t = transforms[i];
            // A count of one rules out both a skipped transform and batches that overlap, which
            // the value alone would not reveal.
            Assert.Equal(1, t.WriteCount);
            switch (kind)
            {
                case Kind.Position: Assert.Equal(values[i], t.LocalPosition); break;
                case Kind.Scale: Assert.Equal(values[i], t.LocalScale); break;
                // The factor is π/180: the buffer holds degrees, while ToRotation takes radians.
                default: Assert.Equal(EulerRotation.ToRotation(values[i] * 0.017453292f), t.LocalRotation); break;
            }
        }
    }

    [Theory]
    [InlineData(Kind.Position)]
    [InlineData(Kind.Scale)]
    [InlineData(Kind.Rotation)]
    public void A_short_array_is_refused_before_any_transform_is_written(Kind kind)
    {
        var (transforms, group) = MakeTransforms(Many);
        using var values = Values(Many - 1, 0);

        var e = Assert.Throws<ArgumentException>(() => Schedule(kind, values, group));

        Assert.Contains($"holds {Many - 1} elements but the job runs over {Many}", e.Message);
        // The length is checked before work starts, so a refused job leaves no half-updated group
        // behind.
        Assert.All(transforms, t => Assert.Equal(0, t.WriteCount));
        // A default buffer, with no storage behind it, is refused with the same exception type.
        Assert.Throws<ArgumentException>(() => Schedule(kind, default, group));
    }

    [Fact]
    public void Degrees_become_radians_then_the_engine_rotation()
    {
        Assert.Equal(0.017453292f, TransformBurst_SyncRotation.DegreesToRadians);
        var (transforms, group) = MakeTransforms(3);
        using var degrees = new NativeBuffer<Vector3>([new(90, 0, 0), new(0, 0, 0), new(90, 90, 90)]);

        // Run does the work before it returns, so there is no ticket to complete.
        JobScheduler.Run(new TransformBurst_SyncRotation { rotations = degrees }, group);

        var quarterX = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        Near(quarterX, transforms[0].LocalRotation);
        Assert.Equal(Quaternion.Identity, transforms[1].LocalRotation);
        // Z, then X, then Y, each a quarter turn, comes to one quarter turn about X:
        // y goes to -x, stays, then to +z; x goes to y, to z, then back to x.
        Near(new Quaternion(MathF.Sqrt(0.5f), 0, 0, MathF.Sqrt(0.5f)), transforms[2].LocalRotation);
        var r = transforms[2].LocalRotation;
        // Turning Y a quarter about X must give Z, which confirms the direction of the rotation as
        // well as its size.
        Assert.True(Vector3.Distance(Vector3.UnitZ, Vector3.Transform(Vector3.UnitY, r)) < 1e-5f);
    }
}
