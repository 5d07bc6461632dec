/*
 * Parses the command line and hands over to one measurement, whose result becomes the exit code.
 * Main declares the options, adds them to a root command and lets CommandLineGrammar parse them.
 * It then tests the mode switches in a fixed order and returns from the first that is set.
 * PhotoBench, AtriumWindowBench, TrackingBench, DownloadBench and DecodeThroughput are called
 * directly, while --filter and --list go to BenchmarkDotNet's switcher. With no mode chosen it
 * prints the menu.
 */
using System.CommandLine;
using BenchmarkDotNet.Running;
using Quorvane.Shared;

namespace Quorvane.Bench;

internal static class Program
{
    /// <summary>
    /// Used twice: handed to the root command below, and printed when no mode is chosen. It is
    /// plain text with nothing tying it to the options, so a change to an option has to be repeated
    /// here by hand.
    /// </summary>
    private const string Menu = """
        Quorvane.Bench: the project's measurements (results in docs/performance.md). Choose one; the
        times are whole runs on the development machine (15 cores):

          --filter '*FrameBench*'     one engine frame, 1,000 objects and 100 sequences; the pattern also
                                      takes OffsiteFrameBench, so both run (BenchmarkDotNet, about 4.5 min)
          --filter '*OffsiteFrameBench*'
                                      the app's own work in an off-site frame (BenchmarkDotNet, about 2.5 min)
          --filter '*MapTileBench*'   an offline map tile drawn, and a frame of the map while panning
                                      (BenchmarkDotNet, four cases, about 5.5 min)
          --decode [--clip FILE] [--rounds N]
                                      video decode throughput against ffmpeg -f null, pair by pair,
                                      then real-time playback (about 2 min; the clip:
                                      scripts/make-media.sh --bench-only)
          --download [--size-mb N] [--rounds N]
                                      a large download from the loopback content server against curl
                                      (1 GB, 5 rounds, in memory and on disk: about 1 min)
          --photo [--encode] [--window]
                                      a photo's JPEG encoding against cjpeg, and the window's frames
                                      around a capture and a save (the window part under Xvfb; about 25 s)
          --atrium-window [--full-resolution] [--camera-clip FILE]
                                      the atrium's and the off-site scene's window frames beside the landing
                                      screen's, and the atrium through a camera source (the tour clip, made
                                      first unless given) beside the virtual surroundings, in one run (under
                                      Xvfb, about 45 s, and 45 s more to make the clip)
          --tracking [--clip FILE] [--rounds N] [--threads N]
                                      the marker tracker's time per 1280 x 720 frame of the atrium's
                                      tracking clip (made first when no --clip; see docs/ar.md; about 1.5 min)
          bash bench/video-window.sh  the 360° video's window frames and memory (under Xvfb, about 2 min,
                                      and 1.5 min more to make the bench clip the first time)

        For example: dotnet run -c Release --project bench/Quorvane.Bench -- --filter '*FrameBench*'
        --list --filter PATTERN shows which of BenchmarkDotNet's benchmarks a pattern takes, without
        running them. BenchmarkDotNet's --job (e.g. --job dry) and --inProcess may be added to a
        --filter run; --help lists every option.
        """;

    /// <summary>
    /// Without arguments lists the benchmarks and how to run each; --filter runs BenchmarkDotNet's,
    /// --download the whole-download measurement, --decode the video decode throughput and real-time
    /// playback, --photo the photo's encoding and save, --atrium-window the AR scenes' window frames.
    /// </summary>
    private static int Main(string[] args)
    {
        var filter = CommandLineGrammar.Text("--filter", "PATTERN", "Run the BenchmarkDotNet benchmarks whose names match PATTERN (e.g. '*FrameBench*').");
        // Neither this value nor --inProcess is read in Main. They are declared so that the parser
        // accepts them, and BenchmarkDotNet gets them from the raw arguments.
        var job = CommandLineGrammar.Text("--job", "JOB", "BenchmarkDotNet's job for a --filter run (dry, short, medium, long).");
        var inProcess = new Option<bool>("--inProcess") { Description = "Run BenchmarkDotNet's benchmarks in this process." };
        var list = new Option<bool>("--list") { Description = "List BenchmarkDotNet's benchmarks that --filter PATTERN names (all without it), without running them." };
        var decode = new Option<bool>("--decode") { Description = "Measure video decode throughput and real-time playback." };
        // Shared with --tracking, which passes it on as it is. A missing value means the default
        // clip for --decode, but a freshly made one for --tracking.
        var clip = CommandLineGrammar.Text("--clip", "FILE", $"The clip for --decode (default: {DecodeThroughput.DefaultClip}, made by scripts/make-media.sh --bench-only).");
        var download = new Option<bool>("--download") { Description = "Measure a large download from the loopback content server against curl." };
        // The upper bound 1 << 16 is 65,536 MB, and 1024 MB is used when the option is absent.
        var sizeMb = CommandLineGrammar.Int("--size-mb", "N", "The --download file's size in MB.", 1, 1 << 16, 1024);
        // One option serves --download, --decode and --tracking, so all three share
        // DownloadBench's default and the limit of 100.
        var rounds = CommandLineGrammar.Int("--rounds", "N", "Rounds of --download or --decode (the median is reported).", 1, 100, DownloadBench.DefaultRounds);
        var photo = new Option<bool>("--photo") { Description = "Measure a photo's JPEG encoding against cjpeg and the window's frames around a save." };
        var encode = new Option<bool>("--encode") { Description = "With --photo: only the encoding." };
        var inWindow = new Option<bool>("--window") { Description = "With --photo: only the window's frames (under Xvfb)." };
        var atrium = new Option<bool>("--atrium-window") { Description = "Measure the atrium's and the off-site scene's window frames beside the landing screen's (under Xvfb)." };
        var tracking = new Option<bool>("--tracking") { Description = "Measure the marker tracker's time per frame of the atrium's tracking clip." };
        var threads = CommandLineGrammar.Int("--threads", "N", "With --tracking: OpenCV's worker threads (default: its own choice).", 1, 64, 0);
        var fullResolution = new Option<bool>("--full-resolution") { Description = "With --atrium-window: every frame at 1080 x 2340." };
        var cameraClip = CommandLineGrammar.Text("--camera-clip", "FILE", "With --atrium-window: the camera source's clip (default: the atrium's tour clip, made first; dotnet run --project tests/Quorvane.CameraClips -- DIR tour).");
        var root = CommandLineGrammar.Root("Quorvane.Bench", Menu, "dotnet run -c Release --project bench/Quorvane.Bench --");
        // An option has to be in this list to be recognised: one declared above but left out here
        // would be rejected when typed.
        foreach (var o in new Option[] { filter, job, inProcess, list, decode, clip, download, sizeMb, rounds, photo, encode, inWindow, atrium, fullResolution, cameraClip, tracking, threads })
        {
            root.Options.Add(o);
        }

        // A non-null value means the run is already over. The pattern tests for null and not for
        // zero, so a successful exit code of 0 also returns here, and result is used only past
        // this point.
        if (CommandLineGrammar.Parse(root, args, Console.Out, Console.Error, out var result) is { } exit)
        {
            return exit;
        }

        // The order of these tests is the precedence: --photo together with --decode runs the
        // photo part only, and the second switch is ignored without a message.
        if (result.GetValue(photo))
        {
            // Turns the parsed switches back into the string arguments PhotoBench.Run expects.
            // With neither given the array is empty, which Run takes as a request for both parts.
            string[] parts = [.. (result.GetValue(encode) ? ["--encode"] : Array.Empty<string>()), .. (result.GetValue(inWindow) ? ["--window"] : Array.Empty<string>())];
            return PhotoBench.Run(parts, Console.Out);
        }

        if (result.GetValue(atrium))
        {
            // A given clip is made absolute against the current directory. Null is passed when
            // there is none, leaving the choice of clip to the benchmark.
            return AtriumWindowBench.Run(result.GetValue(fullResolution) ? ["--full-resolution"] : [], result.GetValue(cameraClip) is { } c ? Path.GetFullPath(c) : null);
        }

        if (result.GetValue(tracking))
        {
            // The option's 0 stands for "not given" and becomes null, so TrackingBench leaves
            // OpenCV's thread count alone. With --threads 4 the pattern binds n to 4 and passes it
            // on.
            return TrackingBench.Run(result.GetValue(clip), result.GetValue(rounds), result.GetValue(threads) is > 0 and var n ? n : null, Console.Out);
        }

        if (result.GetValue(download))
        {
            return DownloadBench.Run(result.GetValue(sizeMb), result.GetValue(rounds));
        }

        if (result.GetValue(decode))
        {
            var file = result.GetValue(clip) ?? DecodeThroughput.DefaultClip;
            // Checked before any measuring, so a missing clip ends with a hint on the error stream
            // and the usage exit code.
            if (!File.Exists(file))
            {
                Console.Error.WriteLine($"Quorvane.Bench: the clip {file} does not exist; make it with: scripts/make-media.sh --bench-only");
                return CommandLineGrammar.ExitUsage;
            }

            // Throughput is measured first and real-time playback second, one after the other, so
            // the two do not compete for the processor.
            DecodeThroughput.Run(file, Console.Out, result.GetValue(rounds));
            var (shown, dropped, seconds, growth, transport) = DecodeThroughput.RealTime(file);
            Console.WriteLine(System.FormattableString.Invariant($"real time: {shown} frames shown, {dropped} dropped, in {seconds:0.0} s ({transport}); resident memory {growth:0} MB above the start at its peak"));
            return 0;
        }

        // --list enters here without a --filter too, which lists all the benchmarks.
        if (result.GetValue(filter) is not null || result.GetValue(list))
        {
            // BenchmarkDotNet's own --list takes a style; given bare here, it would run them all.
            string[] forwarded = result.GetValue(list) ? [.. args.Where(a => a != "--list"), "--list", "flat"] : args;
            // The raw arguments are forwarded, apart from the rewritten --list: "--list --filter
            // X" becomes "--filter X --list flat". ToList keeps the summaries, because they are
            // gone through several times below.
            var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(forwarded).ToList();
            if (result.GetValue(list))
            {
                // Listing runs nothing, so it returns before the check below, which would take the
                // absence of reports for a failure.
                return 0;
            }

            // BenchmarkDotNet reports a benchmark it could not build or run in its output only: say
            // so in the exit code too, and when the filter took none.
            var failed = summaries.SelectMany(s => s.Reports).Count(r => !r.Success) + summaries.Count(s => s.HasCriticalValidationErrors);
            // Reports and validation errors are added up: two failed reports and one summary with
            // critical errors make 3. Zero reports without an error means that the filter matched
            // nothing, and also gives exit code 1.
            if (summaries.Sum(s => s.Reports.Length) == 0 || failed > 0)
            {
                // Failures are named first, because a summary stopped by validation may hold no
                // reports, and blaming the filter would then mislead.
                Console.Error.WriteLine(failed > 0 ? $"Quorvane.Bench: {failed} benchmark(s) could not be built or run (see above)" : "Quorvane.Bench: the filter takes no benchmark (--list --filter PATTERN shows which it takes)");
                return 1;
            }

            return 0;
        }

        // Also reached when only secondary options are given, such as --rounds alone. The menu is
        // printed and the run counts as a success.
        Console.WriteLine(Menu);
        return 0;
    }
}
