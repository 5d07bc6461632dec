using BenchmarkDotNet.Running;

namespace Quorvane.Bench;

internal static class Program
{
    /// <summary>
    /// Runs the benchmarks: with no arguments all of them, else BenchmarkDotNet's own switches
    /// (e.g. --filter *Frame*). "--download [--size-mb N] [--rounds N]" runs the whole-download
    /// measurement instead, "--decode [CLIP]" the video decode throughput and real-time playback, "--photo [--encode]
    /// [--window]" the photo's JPEG encoding against cjpeg and the window's frames around a capture.
    /// </summary>
    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--download")
        {
            return DownloadBench.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "--photo")
        {
            return PhotoBench.Run(args[1..], Console.Out);
        }

        if (args.Length > 0 && args[0] == "--decode")
        {
            var clip = args.Length > 1 ? args[1] : DecodeThroughput.DefaultClip;
            DecodeThroughput.Run(clip, Console.Out);
            var (shown, dropped, seconds) = DecodeThroughput.RealTime(clip);
            Console.WriteLine(System.FormattableString.Invariant($"real time: {shown} frames shown, {dropped} dropped, in {seconds:0.0} s"));
            return 0;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
