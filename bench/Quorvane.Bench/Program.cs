using BenchmarkDotNet.Running;

namespace Quorvane.Bench;

internal static class Program
{
    /// <summary>
    /// Runs the benchmarks: with no arguments all of them, else BenchmarkDotNet's own switches
    /// (e.g. --filter *Frame*). "--download [--size-mb N] [--rounds N]" runs the whole-download
    /// measurement instead.
    /// </summary>
    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--download")
        {
            return DownloadBench.Run(args[1..]);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
