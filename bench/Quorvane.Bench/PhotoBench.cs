/*
 * Measures JPEG encoding speed against the cjpeg program and frame times in a real window while
 * photos are captured and saved. Run picks one or both parts from its arguments, and a failed
 * encoding part ends the run before the window opens. The encoding part makes one synthetic
 * picture, writes it as a PPM for cjpeg and times both encoders in alternating rounds. The window
 * part drives an AppHost through a step delegate that sorts each frame into a list, and the
 * window's AfterFrame event then adds the frame's time to that list. Both parts work in temporary
 * folders with random names and report medians.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;
using Quorvane.Desktop;
using Quorvane.Desktop.Hosting;
using Quorvane.Media.Pictures;
using Quorvane.Phone.Permissions;
using SkiaSharp;

namespace Quorvane.Bench;

/// <summary>
/// The photo's two measurements: encoding a 1080 x 1920 photo as a JPEG of quality 100 against
/// libjpeg-turbo's own cjpeg on the same pixels, and, in the window, the frame of a capture and the
/// frames while its save runs beside the ordinary frames.
/// </summary>
internal static class PhotoBench
{
    private const int Width = 1080;
    private const int Height = 1920;

    public static int Run(string[] args, TextWriter output)
    {
        // No arguments run both parts. "--encode" alone runs only the encoding and "--window"
        // alone only the window, while giving both runs both, since encode defaults to true only
        // when "--window" is absent.
        var window = args.Contains("--window");
        var encode = args.Contains("--encode") || !window;
        if (encode && EncodeAgainstCjpeg(output) != 0)
        {
            return 1;
        }

        return window || args.Length == 0 ? InWindow(output) : 0;
    }

    /// <summary>A photo-like picture: smooth ramps, fine noise and flat blocks, rows from the bottom.</summary>
    public static byte[] Picture()
    {
        var p = new byte[Width * Height * 3];
        // The fixed seed gives the same noise on each run, so byte counts and rates can be
        // compared between runs.
        var random = new Random(42);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var i = ((y * Width) + x) * 3;
                // Flat squares of 96 pixels lie on diagonals: the square at x = 0, y = 0 has sum 0
                // and is flat, and so is the one at x = 672, y = 0, with sum 7.
                var block = (x / 96 + y / 96) % 7 == 0;
                var n = random.Next(-12, 13);
                // The clamp must come before the cast: at x = 0 with noise -12 the value is -12,
                // which a bare byte cast would turn into 244, a bright speck in the dark edge.
                p[i] = (byte)Math.Clamp((block ? 210 : x * 255 / Width) + n, 0, 255);
                p[i + 1] = (byte)Math.Clamp((block ? 60 : y * 255 / Height) + n, 0, 255);
                p[i + 2] = (byte)Math.Clamp((((x + y) * 255 / (Width + Height)) / 2) + 60 + n, 0, 255);
            }
        }

        return p;
    }

    private static int EncodeAgainstCjpeg(TextWriter output)
    {
        // Checked before the picture and the folder are made, so a machine without cjpeg gets the
        // hint and exit code 1 with nothing to clean up.
        if (!File.Exists("/usr/bin/cjpeg") && !CanRun("cjpeg"))
        {
            output.WriteLine("photo-encode: cjpeg is missing (apt-get install libjpeg-turbo-progs)");
            return 1;
        }

        var pixels = Picture();
        var folder = Path.Combine(Path.GetTempPath(), "quorvane-photo-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // cjpeg reads a PPM (rows from the top); the picture stacked 8 times spreads its start-up over 8 photos.
            const int Stack = 8;
            var ppm = Path.Combine(folder, "photos.ppm");
            // Eight photos make one image 1080 wide and 15,360 high, still below the 65,535 rows a
            // JPEG can hold. A larger Stack has to keep within that limit.
            WritePpm(ppm, pixels, Stack);

            // Rounds interleave ours and cjpeg so the machine's changing load falls on both alike.
            var skia = new JpegEncoding((string _, out nint h) =>
            {
                // Answering that no library was found leaves this instance on its SkiaSharp
                // fallback, so it can be measured beside the encoder PictureCodec chose.
                h = 0;
                return false;
            });
            // Untimed runs of both encoders, so that JIT compilation and first-use loading do not
            // land in the first round.
            for (var i = 0; i < 3; i++)
            {
                PictureCodec.EncodeBottomUp(pixels, Width, Height, 3, PictureFormat.Jpeg);
                skia.EncodeBottomUp(pixels, Width, Height, 3, PictureCodec.PhotoJpegQuality);
            }

            const int Rounds = 7;
            var ours = new List<double>();
            var same = new List<double>();
            var ratios = new List<double>();
            var bytes = 0;
            long cjpegBytes = 0;
            for (var round = 0; round < Rounds; round++)
            {
                var start = Stopwatch.GetTimestamp();
                for (var i = 0; i < Stack; i++)
                {
                    bytes = PictureCodec.EncodeBottomUp(pixels, Width, Height, 3, PictureFormat.Jpeg).Length;
                }

                // Photos per second: 8 encodes in 0.4 s give 20.
                var o = Stack / Stopwatch.GetElapsedTime(start).TotalSeconds;
                var (c, b) = Cjpeg(ppm, Stack, "-quality", "100", "-sample", "1x1");
                ours.Add(o);
                same.Add(c);
                // The ratio is taken within a round, where both sides met a similar load. The
                // report gives the median of these ratios, which need not equal the ratio of the
                // two medians.
                ratios.Add(o / c);
                cjpegBytes = b;
            }

            // For the record, fewer rounds: SkiaSharp's encoder (the fallback) at 4:4:4 and 4:2:0
            // against cjpeg at the same subsampling, which shows whether Skia's libjpeg-turbo has SIMD.
            var skia444 = new List<double>();
            var skia420 = new List<double>();
            var plain = new List<double>();
            var skiaBytes = 0;
            // Converted once outside the timing, because SkiaBare measures the encoder alone,
            // without the row flip and the change from RGB to RGBA.
            var topDown = TopDownRgba(pixels);
            for (var round = 0; round < 3; round++)
            {
                var start = Stopwatch.GetTimestamp();
                for (var i = 0; i < Stack; i++)
                {
                    skiaBytes = skia.EncodeBottomUp(pixels, Width, Height, 3, PictureCodec.PhotoJpegQuality).Length;
                }

                skia444.Add(Stack / Stopwatch.GetElapsedTime(start).TotalSeconds);
                skia420.Add(Stack / SkiaBare(topDown, Stack, SKJpegEncoderDownsample.Downsample420));
                // "-sample 2x2" is cjpeg's form of 4:2:0, matching the Downsample420 run above it.
                plain.Add(Cjpeg(ppm, Stack, "-quality", "100", "-sample", "2x2").Rate);
            }

            var ci = CultureInfo.InvariantCulture;
            output.WriteLine(string.Format(ci, "photo-encode: {0} x {1} RGB, JPEG quality 100, 4:4:4; encoder: {2}", Width, Height, PictureCodec.JpegEncoderName));
            // cjpeg's file holds all stacked photos in one image, so its size is divided by Stack.
            // The figure is an average share, with the single header spread over the photos.
            output.WriteLine(string.Format(ci, "photo-encode: bytes per photo: ours {0}, cjpeg {1}, SkiaSharp {2}", bytes, cjpegBytes / Stack, skiaBytes));
            output.WriteLine(string.Format(ci, "photo-encode: ours (bottom-up RGB in) {0:0.0} photos/s; cjpeg -quality 100 -sample 1x1 {1:0.0} photos/s; ratio {2:0.00} (median of {3} interleaved rounds)", Median(ours), Median(same), Median(ratios), Rounds));
            output.WriteLine(string.Format(ci, "photo-encode: rounds: ours [{0}]; cjpeg [{1}]; ratio [{2}]", Join(ours, "0.0"), Join(same, "0.0"), Join(ratios, "0.00")));
            output.WriteLine(string.Format(ci, "photo-encode: for the record: SkiaSharp 4:4:4 {0:0.0} photos/s, SkiaSharp 4:2:0 (bare SKPixmap.Encode) {1:0.0} photos/s, cjpeg -quality 100 -sample 2x2 {2:0.0} photos/s", Median(skia444), Median(skia420), Median(plain)));
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>One cjpeg run over the stacked picture (the file is in the page cache): photos per second and bytes written.</summary>
    private static (double Rate, long Bytes) Cjpeg(string ppm, int stack, params string[] options)
    {
        // The same output name is used for each run, so a later run replaces the earlier file and
        // the folder does not grow with the rounds.
        var outFile = ppm + ".jpg";
        var psi = new ProcessStartInfo("cjpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var o in options)
        {
            psi.ArgumentList.Add(o);
        }

        psi.ArgumentList.Add("-outfile");
        psi.ArgumentList.Add(outFile);
        psi.ArgumentList.Add(ppm);
        // The time covers the whole process: start-up, reading the PPM, encoding and writing the
        // file. Stacking the photos is what keeps the start-up share small.
        var start = Stopwatch.GetTimestamp();
        using (var p = Process.Start(psi)!)
        {
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                throw new InvalidOperationException("cjpeg failed: " + p.StandardError.ReadToEnd());
            }
        }

        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        return (stack / seconds, new FileInfo(outFile).Length);
    }

    /// <summary>Seconds for SkiaSharp alone to encode the top-down RGBA picture <paramref name="times"/> times.</summary>
    private static double SkiaBare(byte[] rgbaTopDown, int times, SKJpegEncoderDownsample downsample)
    {
        // SKPixmap gets a raw address, so the array is pinned to stop the garbage collector moving
        // it during the encodes. The pixmap is disposed on leaving the try block, before the
        // finally block releases the pin.
        var handle = GCHandle.Alloc(rgbaTopDown, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Opaque), handle.AddrOfPinnedObject(), Width * 4);
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < times; i++)
            {
                using var data = pixmap.Encode(new SKJpegEncoderOptions(100, downsample, SKJpegEncoderAlphaOption.Ignore));
            }

            return Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
        finally
        {
            handle.Free();
        }
    }

    private static byte[] TopDownRgba(byte[] bottomUp)
    {
        var rgba = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                // Flips the rows while widening 3 bytes to 4: output row 0 is read from stored row
                // 1919, and output row 1919 from stored row 0.
                var s = ((((Height - 1 - y) * Width) + x) * 3);
                var d = ((y * Width) + x) * 4;
                rgba[d] = bottomUp[s];
                rgba[d + 1] = bottomUp[s + 1];
                rgba[d + 2] = bottomUp[s + 2];
                rgba[d + 3] = 255;
            }
        }

        return rgba;
    }

    private static string Join(List<double> values, string format) =>
        string.Join(", ", values.Select(v => v.ToString(format, CultureInfo.InvariantCulture)));

    /// <summary>
    /// Writes a binary PPM: a short ASCII header, then raw RGB rows. PPM starts at the top, so rows
    /// go out from the last stored to the first, and the whole picture is repeated for each photo
    /// in the stack. With a stack of 8 the header's size line is "1080 15360".
    /// </summary>
    private static void WritePpm(string path, byte[] bottomUp, int stack)
    {
        using var f = File.Create(path);
        var header = System.Text.Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"P6\n{Width} {Height * stack}\n255\n"));
        f.Write(header);
        var stride = Width * 3;
        for (var s = 0; s < stack; s++)
        {
            for (var y = Height - 1; y >= 0; y--)
            {
                f.Write(bottomUp, y * stride, stride);
            }
        }
    }

    /// <summary>
    /// Opens the window, lets the step delegate trigger six captures, and prints the statistics
    /// once the window has closed. The app's data and pictures go to a temporary folder that is
    /// deleted at the end.
    /// </summary>
    private static int InWindow(TextWriter output)
    {
        var content = ContentLocator.Find();
        var data = Path.Combine(Path.GetTempPath(), "quorvane-photo-window-" + Guid.NewGuid().ToString("N"));
        using var host = AppHost.Create(new AppHostOptions
        {
            Clock = new SystemClock(),
            ContentRoot = content,
            DataPath = data,
            PicturesPath = Path.Combine(data, "Pictures"),
            LogToFile = false,
            FirstScene = SceneNames.Debug,
        });
        // Granted before the start, so a capture can go on to its save without anyone answering a
        // permission request.
        host.Device.SetPermission(AndroidPermissions.StorageWrite, PermissionState.Granted);
        host.Start();
        DesktopWindow? shown = null;
        var ordinary = new List<double>();
        var capture = new List<double>();
        var saving = new List<double>();
        var frame = 0;
        var captures = 0;
        const int Captures = 6;
        var doneAt = -1;
        // Shared by the two callbacks: step sets the list the current frame belongs to, and
        // AfterFrame adds the time to it. Null means the frame is not counted.
        List<double>? kind = null;
        Func<bool> step = () =>
        {
            frame++;
            var manager = host.Runtime.Scenes.FindComponent<ScreenshotManager>();
            // Read before the step, so a frame in which the last save finishes still counts as a
            // saving frame.
            var wasSaving = host.Gallery.SavesInFlight > 0;
            var mark = host.Runtime.Log.LastIndex;
            // The first click can come at frame 180, the first multiple of 90 above 120, and later
            // ones at least 90 frames apart. A save still in flight at such a frame postpones the
            // click to the next multiple, so captures do not overlap an earlier save.
            if (manager is not null && frame > 120 && frame % 90 == 0 && captures < Captures && !wasSaving)
            {
                manager.OnClick();
                captures++;
            }

            var ran = host.Step();
            // A capture frame is recognised by its log: an entry beginning "Permission result"
            // written since the mark, which was taken before the click. Changing that log text
            // would move capture frames into the other lists.
            var captured = host.Runtime.Log.Since(mark).Exists(e => e.Text.StartsWith("Permission result", StringComparison.Ordinal));
            // The first 60 frames and those where the host did not step are dropped. For the rest,
            // capture wins over saving and saving over ordinary, so a frame lands in one list at
            // most.
            kind = frame <= 60 || !ran ? null : captured ? capture : wasSaving || host.Gallery.SavesInFlight > 0 ? saving : ordinary;
            if (captures == Captures && doneAt < 0 && host.Gallery.SavesInFlight == 0 && !captured)
            {
                // Sixty more frames run after the captures and saves are over, adding ordinary
                // samples: set at frame 700, the window closes at frame 760.
                doneAt = frame + 60;
            }

            if (doneAt > 0 && frame >= doneAt)
            {
                shown!.Close();
            }

            return ran;
        };

        // The step delegate exists before the window it closes, so it reaches the window through
        // the variable shown, assigned here before Run starts the frames.
        using var window = shown = WindowHosting.ForHost(host, new DesktopWindowOptions { Width = 1600, Height = 1000 }, step: step);

        // The window's own measure of a frame: the app's step, the phone screen and panel drawn, the buffers swapped.
        window.AfterFrame += () => kind?.Add(window.Stats.LastWorkMs);
        window.Run();

        var ci = CultureInfo.InvariantCulture;
        var median = Median(ordinary);
        output.WriteLine(string.Format(ci, "photo-window: window frame time over {0} ordinary frames: median {1:0.00} ms, p99 {2:0.00} ms", ordinary.Count, median, FrameStats.Percentile(ordinary, 99)));
        output.WriteLine(string.Format(ci, "photo-window: {0} capture frames: {1}", capture.Count, string.Join(", ", capture.Select(v => v.ToString("0.00", ci) + " ms"))));
        // Max throws on an empty list, hence the checks that print 0 when no frame fell within a
        // save. Median needs none, as it returns NaN.
        output.WriteLine(string.Format(ci, "photo-window: {0} frames while saving: median {1:0.00} ms, max {2:0.00} ms = {3:0.00} x the ordinary median", saving.Count, Median(saving), saving.Count == 0 ? 0 : saving.Max(), saving.Count == 0 ? 0 : saving.Max() / median));
        output.WriteLine(string.Format(ci, "photo-window: frames over twice the median: ordinary {0:0.0} %, while saving {1:0.0} %", Over(ordinary, 2 * median), Over(saving, 2 * median)));
        output.WriteLine(string.Format(ci, "photo-window: photos written: {0}", Directory.Exists(Path.Combine(data, "Pictures", "Quorvane")) ? Directory.GetFiles(Path.Combine(data, "Pictures", "Quorvane")).Length : 0));
        Directory.Delete(data, recursive: true);
        return 0;
    }

    /// <summary>
    /// Takes the upper middle value instead of averaging: for 1, 2, 3, 4 it returns index 2, which
    /// is 3. The input keeps its order because a sorted copy is used.
    /// </summary>
    private static double Median(List<double> values)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }

        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>
    /// Percentage of values strictly above the limit: 3 of 60 gives 5.0. An empty list gives 0, and
    /// so does a NaN limit, since comparisons with NaN are false.
    /// </summary>
    private static double Over(List<double> values, double limit) => values.Count == 0 ? 0 : 100.0 * values.Count(v => v > limit) / values.Count;

    /// <summary>
    /// Tells whether the program can be started at all. The exit code is not looked at, and a
    /// Win32Exception, which Process.Start throws when the executable is not found, means no.
    /// </summary>
    private static bool CanRun(string program)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(program, "-version") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true });
            p?.WaitForExit();
            return p is not null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
