using BenchmarkDotNet.Running;

namespace Benchmarks;

/// <summary>Entry point: picks benchmark groups from the command line (<c>--filter '*Dispatcher*'</c>).</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
