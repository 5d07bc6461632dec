using BenchmarkDotNet.Running;

namespace Quorvane.Bench;

internal static class Program
{
    /// <summary>Runs the benchmarks: with no arguments all of them, else BenchmarkDotNet's own switches (e.g. --filter *Frame*).</summary>
    private static int Main(string[] args)
    {
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
