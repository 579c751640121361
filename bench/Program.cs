using BenchmarkDotNet.Running;

namespace Benchmarks;

/// <summary>
/// Entry point: picks benchmark groups from the command line (<c>--filter '*Dispatcher*'</c>), or with
/// <c>--alternate [rounds]</c> runs the interleaved pipeline comparison (<see cref="AlternatingPipelineRun"/>).
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--alternate")
        {
            AlternatingPipelineRun.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 300);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
