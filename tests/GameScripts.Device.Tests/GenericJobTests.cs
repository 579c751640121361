/*
 * Runs the generic job wrappers over native buffers and transforms, and compares the generated
 * wrapper sources in the repository with what the generator produces now. The two small operator
 * structs supply the arithmetic, while the wrappers fetch the inputs by index and store the
 * result. Schedule returns a ticket, and Complete must be called on it before the outputs are
 * read.
 */
using GameEngine.Jobs;
using JobsUtil;

namespace GameScripts.Device.Tests;

public class GenericJobTests
{
    private struct WeightedSum : IJobOperator<int, float, double, double>
    {
        public readonly double Calculate(int index, int value1, float value2, double value3) => index + value1 * value2 + value3;
    }

    private struct Move : IJobOperatorForTransform_Void<float>
    {
        public readonly void Calculate(int index, TransformView transform, float value1) =>
            transform.LocalPosition = new System.Numerics.Vector3(index, value1, 0);
    }

    [Fact]
    public void Generic_jobs_feed_each_element_to_the_operator()
    {
        const int n = 3000;
        using var a = new NativeBuffer<int>(Enumerable.Range(0, n).ToArray());
        using var b = new NativeBuffer<float>(Enumerable.Repeat(2f, n).ToArray());
        using var c = new NativeBuffer<double>(Enumerable.Repeat(0.5, n).ToArray());
        using var output = new NativeBuffer<double>(n);
        // The operator is a type argument and not a field, so the job carries just its buffers.
        var job = new JobUtil<int, float, double, double, WeightedSum> { inputData1 = a, inputData2 = b, inputData3 = c, outputData = output };

        JobScheduler.Schedule(job, n, batchSize: 5).Complete();

        // Each input follows a known pattern, so a mixed-up index or argument shows. For i = 3 the
        // result is 3 + 3 × 2 + 0.5 = 9.5.
        for (var i = 0; i < n; i++) Assert.Equal(i + i * 2.0 + 0.5, output[i]);

        var transforms = Enumerable.Range(0, n).Select(_ => new SceneTransform()).ToArray();
        JobScheduler.Schedule(new JobUtilForTransform_Void<float, Move> { inputData1 = b }, new TransformGroup(transforms)).Complete();
        // X holds the index passed to the operator and Y the buffer's value, so a transform paired
        // with the wrong index fails here.
        Assert.All(transforms.Select((t, i) => (t, i)), p => Assert.Equal(new System.Numerics.Vector3(p.i, 2, 0), p.t.LocalPosition));
    }

    [Fact]
    public void A_generic_job_with_a_short_output_is_refused()
    {
        using var a = new NativeBuffer<int>(10);
        using var b = new NativeBuffer<float>(10);
        using var c = new NativeBuffer<double>(10);
        using var output = new NativeBuffer<double>(9);
        var job = new JobUtil<int, float, double, double, WeightedSum> { inputData1 = a, inputData2 = b, inputData3 = c, outputData = output };
        // Nine outputs for ten elements are refused by Schedule itself, before a ticket exists,
        // and the exception names the field at fault.
        var e = Assert.Throws<ArgumentException>(() => JobScheduler.Schedule(job, 10));
        Assert.Equal("outputData", e.ParamName);
    }

    [Fact]
    public void The_committed_generated_files_match_the_generator()
    {
        var folder = FindGeneratedFolder();
        var expected = JobsUtilGen.JobsUtilSource.Files();
        var actual = Directory.GetFiles(folder, "*.cs").ToDictionary(p => Path.GetFileName(p), File.ReadAllText);
        // File names are compared before contents, so a file that is missing or left over fails as
        // well as a changed one.
        Assert.Equal(expected.Keys.Order(), actual.Keys.Order());
        foreach (var (name, text) in expected) Assert.True(text == actual[name], $"{name} is stale: run tools/JobsUtilGen");
    }

    private static string FindGeneratedFolder()
    {
        // Walks up from the test's output folder until it finds the solution file, which makes the
        // result independent of the current directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zor.slnx")))
                return Path.Combine(dir.FullName, "src", "device", "JobsUtil", "Generated");
        throw new InvalidOperationException("No Zor.slnx above the test's folder.");
    }
}
