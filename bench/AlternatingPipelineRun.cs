using System.Diagnostics;
using System.Globalization;

namespace Benchmarks;

/// <summary>
/// The throughput cases of <see cref="PipelineBenchmarks"/> interleaved in one process: every round times each case
/// (in a new random order) over the same batches, and the ratio to the bare client is taken within the round. On a
/// shared, loaded machine load that moves between rounds moves all three cases together, so the median of the
/// per-round ratios settles where the separate runs of BenchmarkDotNet spread by ±20 %.
/// Run: <c>dotnet run -c Release --project bench -- --alternate [rounds]</c>.
/// </summary>
public static class AlternatingPipelineRun
{
    private const int BatchesPerRound = 10;

    public static void Run(int rounds)
    {
        var bench = new PipelineBenchmarks();
        bench.Setup();
        try
        {
            var cases = new (string Name, Action Run)[]
            {
                ("Bare client", bench.BareClient64),
                ("JsonRequest", bench.JsonRequest64),
                ("JsonRequest, useInterceptor: false", bench.JsonRequestWithoutInterceptors64),
            };
            for (var i = 0; i < 100; i++)
            {
                foreach (var c in cases) c.Run();
            }
            var perRequest = cases.Select(_ => new List<double>()).ToArray();
            var ratios = cases.Select(_ => new List<double>()).ToArray();
            var random = new Random(17);
            for (var round = 0; round < rounds; round++)
            {
                var times = new double[cases.Length];
                foreach (var i in Enumerable.Range(0, cases.Length).OrderBy(_ => random.Next()))
                {
                    var watch = Stopwatch.StartNew();
                    for (var b = 0; b < BatchesPerRound; b++) cases[i].Run();
                    times[i] = watch.Elapsed.TotalMicroseconds / (BatchesPerRound * 64);
                }
                for (var i = 0; i < cases.Length; i++)
                {
                    perRequest[i].Add(times[i]);
                    ratios[i].Add(times[i] / times[0]);
                }
            }
            Console.WriteLine($"{rounds} rounds of {BatchesPerRound} batches of 64 in flight per case");
            for (var i = 0; i < cases.Length; i++)
            {
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "{0,-36} median {1,6:F1} µs per request   ratio median {2:F3}, quartiles {3:F3} to {4:F3}",
                    cases[i].Name, Quantile(perRequest[i], 0.5), Quantile(ratios[i], 0.5), Quantile(ratios[i], 0.25), Quantile(ratios[i], 0.75)));
            }
        }
        finally
        {
            bench.Cleanup();
        }
    }

    private static double Quantile(List<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        return sorted[(int)(q * (sorted.Length - 1))];
    }
}
