/*
 * Tests the job scheduler, the transform group, the native buffer and the Euler angle conversion.
 * The parallel test schedules a struct job whose fields record which thread ran an index and how
 * often, then reads those records after Complete returns. Two small jobs, one that throws and one
 * that refuses its length, cover the failing paths. Job structs are copied, so results reach the
 * test only through storage that the copies share, such as an array or a native buffer.
 */
using System.Numerics;
using GameEngine.Jobs;

namespace GameEngine.Tests;

public class JobTests
{
    private struct IndexJob : IParallelForJob
    {
        public int[] Hits; // shared, counted atomically so a double call shows
        public NativeBuffer<int> Threads;
        public NativeBuffer<int> Sequence;
        private int _calls; // per copy: counts the calls this worker made

        public void Execute(int index)
        {
            // If two workers were handed the same index, a plain increment could lose one of the
            // calls and hide the error.
            Interlocked.Increment(ref Hits[index]);
            Threads[index] = Environment.CurrentManagedThreadId;
            // The count lives in the struct, so it stays free of races only while no two workers
            // run the same copy.
            Sequence[index] = ++_calls;
        }
    }

    [Fact]
    public void Parallel_for_runs_every_index_once_on_workers_each_with_its_own_copy()
    {
        const int n = 20_000;
        var hits = new int[n];
        using var threads = new NativeBuffer<int>(n);
        using var sequence = new NativeBuffer<int>(n);
        // Copying the job copies the array reference and the buffer structs, not their contents,
        // so the workers' writes are visible here after Complete.
        var job = new IndexJob { Hits = hits, Threads = threads, Sequence = sequence };

        JobScheduler.Schedule(job, n, batchSize: 16).Complete();

        Assert.All(hits, h => Assert.Equal(1, h));
        var main = Environment.CurrentManagedThreadId;
        // The thread that waits in Complete must not run batches itself; its id would then appear
        // in the buffer.
        Assert.DoesNotContain(main, threads.ToArray());
        // A worker's own copy counts 1, 2, 3 ... over exactly the indices that worker ran.
        foreach (var group in Enumerable.Range(0, n).GroupBy(i => threads[i]))
            Assert.Equal(Enumerable.Range(1, group.Count()), group.Select(i => sequence[i]).Order());
    }

    private struct ThrowAt(int bad) : IParallelForJob
    {
        public void Execute(int index)
        {
            if (index == bad) throw new InvalidOperationException("bad index");
        }
    }

    [Fact]
    public void A_failing_call_surfaces_from_Complete()
    {
        // Only index 7 of the 1000 throws, which is why exactly one inner exception is expected
        // below.
        var ticket = JobScheduler.Schedule(new ThrowAt(7), 1000, batchSize: 4);
        var e = Assert.Throws<AggregateException>(ticket.Complete);
        Assert.IsType<InvalidOperationException>(Assert.Single(e.InnerExceptions));
        // A ticket whose job failed still counts as completed, even though Complete threw.
        Assert.True(ticket.IsCompleted);
    }

    private struct Refusing : IParallelForTransformJob, IJobLengthCheck
    {
        /// <summary>
        /// Refuses whatever the length is. If the check were skipped, Execute would write a
        /// position and raise the transform's WriteCount.
        /// </summary>
        public void CheckLength(int length) => throw new ArgumentException("too short");
        public void Execute(int index, TransformView transform) => transform.LocalPosition = Vector3.One;
    }

    [Fact]
    public void A_refused_job_runs_no_call()
    {
        var transforms = Enumerable.Range(0, 100).Select(_ => new SceneTransform()).ToArray();
        var group = new TransformGroup(transforms);
        Assert.Throws<ArgumentException>(() => JobScheduler.Schedule(new Refusing(), group));
        Assert.Throws<ArgumentException>(() => JobScheduler.Run(new Refusing(), group));
        Assert.All(transforms, t => Assert.Equal(0, t.WriteCount));
    }

    [Fact]
    public void A_transform_group_refuses_duplicates_and_nulls()
    {
        var t = new SceneTransform();
        Assert.Throws<ArgumentException>(() => new TransformGroup([t, t]));
        Assert.Throws<ArgumentException>(() => new TransformGroup([t, null!]));
    }

    [Fact]
    public void Disposing_a_buffer_releases_it_for_every_copy()
    {
        var a = new NativeBuffer<float>([1f, 2f]);
        // The copy is taken before the disposal, so it can only learn of it through state shared
        // with the first struct.
        var b = a;
        a.Dispose();
        Assert.False(b.IsCreated);
        Assert.Throws<ObjectDisposedException>(() => b[0]);
        // Disposing a second time through the other copy has to pass quietly, since an exception
        // here would fail the test.
        b.Dispose();
        Assert.False(default(NativeBuffer<float>).IsCreated);
    }

    private static Vector3 Turn(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void Euler_angles_turn_about_z_then_x_then_y()
    {
        var quarter = MathF.PI / 2;
        // Worked by hand: Z 90 takes y to -x, X 90 leaves it, Y 90 takes -x to +z; x goes round to itself.
        var q = EulerRotation.ToRotation(new Vector3(quarter, quarter, quarter));
        Near(Vector3.UnitZ, Turn(q, Vector3.UnitY));
        Near(Vector3.UnitX, Turn(q, Vector3.UnitX));
        // A quaternion and its negation are the same rotation, so the dot product is taken without
        // its sign. The three quarter turns together equal one quarter turn about X.
        Assert.True(Math.Abs(Quaternion.Dot(q, Quaternion.CreateFromAxisAngle(Vector3.UnitX, quarter))) > 1 - 1e-6f);

        // Three different angles, one of them negative, make a wrong order of axes show; equal
        // angles could hide it.
        var angles = new Vector3(0.3f, -1.1f, 2.0f);
        var r = EulerRotation.ToRotation(angles);
        var v = new Vector3(0.2f, 0.5f, -0.9f);
        // The innermost call is applied first, so v turns about Z, then X, then Y.
        var stepwise = Turn(Quaternion.CreateFromAxisAngle(Vector3.UnitY, angles.Y),
            Turn(Quaternion.CreateFromAxisAngle(Vector3.UnitX, angles.X),
                Turn(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angles.Z), v)));
        Near(stepwise, Turn(r, v));
        Assert.Equal(Quaternion.Identity, EulerRotation.ToRotation(Vector3.Zero));
    }
}
