using System.Diagnostics;
using System.Globalization;
using Quorvane.App.Atrium.Scripts;
using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;
using Quorvane.App.Offsite.Scripts;
using Quorvane.Desktop;
using Quorvane.Desktop.Hosting;
using Quorvane.Phone.Ar;
using Quorvane.Phone.Simulation.Ar;
using Quorvane.Sdk.Ar;

namespace Quorvane.Bench;

/// <summary>
/// The AR scenes' window frames beside the landing screen's, in one run of the real window (run it
/// under Xvfb): the landing screen idle, then "VODovozo" with the phone before the ground floor's
/// marker and its LED sign scrolling (LED text, LED camera and its LED panel effect, UI over the
/// camera image), then the same with a camera source instead of the virtual surroundings: the
/// atrium's tour clip as the camera (its pictures uploaded, the markers looked for in each, the sign
/// over the ground floor's marker; the clip is made first unless --camera-clip names it), then
/// "RUDororud" on the virtual surroundings again with its texts moving over the square (text and
/// mirror layers and their composite over the camera image).
/// Each phase is warmed up, then measured for a number of seconds; a frame's time is the window's
/// work for it (app frame, phone screen and panel drawn, buffers swapped), and beside it the
/// process's processor time per frame (every thread, the software renderer's too), which a machine
/// loaded by other work stretches less than the wall clock. "--full-resolution" renders every frame
/// at the phone's 1080 × 2340 instead of the size the window shows it at.
/// </summary>
internal static class AtriumWindowBench
{
    public static int Run(string[] args, string? cameraClip = null)
    {
        var seconds = 8.0;
        var full = args.Contains("--full-resolution");
        var clipFolder = cameraClip is null ? Directory.CreateTempSubdirectory("quorvane-bench-clip-").FullName : null;
        if (cameraClip is null)
        {
            cameraClip = Path.Combine(clipFolder!, "tour.mp4");
            Console.WriteLine("Making the atrium's tour clip for the camera phase ...");
            CameraClips.ClipWriter.Write(CameraClips.AtriumClips.Tour(), cameraClip);
        }

        var data = Path.Combine(Path.GetTempPath(), "quorvane-bench-" + Guid.NewGuid().ToString("N"));
        using var host = AppHost.Create(new AppHostOptions
        {
            Clock = new SystemClock(),
            ContentRoot = ContentLocator.Find(),
            DataPath = data,
            FirstScene = SceneNames.Landing,
        });
        host.Start();
        using var window = WindowHosting.ForHost(host, new DesktopWindowOptions { RenderScale = full ? 1f : null });

        var phases = new List<(string Name, List<double> Samples)>();
        var cpu = new List<double>();
        var frameStart = 0L;
        List<double>? measuring = null;
        var cpuStart = TimeSpan.Zero;
        var steps = Script(host, seconds, phases, s =>
        {
            var now = Process.GetCurrentProcess().TotalProcessorTime;
            if (s is null && measuring is not null)
            {
                cpu.Add((now - cpuStart).TotalMilliseconds / Math.Max(1, measuring.Count));
            }

            cpuStart = now;
            measuring = s;
        }, cameraClip).GetEnumerator();
        window.BeforeFrame = () =>
        {
            frameStart = Stopwatch.GetTimestamp();
            return steps.MoveNext();
        };
        window.AfterFrame += () => measuring?.Add((Stopwatch.GetTimestamp() - frameStart) * 1000.0 / Stopwatch.Frequency);
        window.Run();

        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine($"| run ({(full ? "every frame at 1080 × 2340" : "at the window's scale")}) | frames | frame time p50 | p99 | processor time per frame |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        for (var i = 0; i < phases.Count; i++)
        {
            var (name, samples) = phases[i];
            var perFrame = i < cpu.Count ? cpu[i] : double.NaN;
            Console.WriteLine(string.Create(ci, $"| {name}, {seconds:0} s | {samples.Count} | {Percentile(samples, 50):0.00} ms | {Percentile(samples, 99):0.00} ms | {perFrame:0.00} ms |"));
        }

        foreach (var (i, scene) in new[] { (1, "atrium"), (3, "off-site") })
        {
            if (phases.Count > i && phases[0].Samples.Count > 0 && cpu.Count > i)
            {
                Console.WriteLine(string.Create(ci, $"ratio to the landing screen ({scene}): medians {Percentile(phases[i].Samples, 50) / Percentile(phases[0].Samples, 50):0.00}, processor time {cpu[i] / cpu[0]:0.00}"));
            }
        }

        if (phases.Count >= 3 && phases[1].Samples.Count > 0)
        {
            Console.WriteLine(string.Create(ci, $"ratio of the medians (atrium through the camera / on the virtual surroundings): {Percentile(phases[2].Samples, 50) / Percentile(phases[1].Samples, 50):0.00}"));
            if (host.Device.Ar.RealCamera?.Feed is { } feed)
            {
                Console.WriteLine(string.Create(ci, $"camera pictures shown {feed.FramesTaken}, dropped {feed.FramesDropped}"));
            }
        }

        foreach (var folder in new[] { data, clipFolder })
        {
            try
            {
                if (folder is not null)
                {
                    Directory.Delete(folder, true);
                }
            }
            catch (IOException)
            {
            }
        }

        return phases.Count == 4 ? 0 : 1;
    }

    private static IEnumerable<bool> Script(AppHost host, double seconds, List<(string, List<double>)> phases, Action<List<double>?> measure, string cameraClip)
    {
        var runtime = host.Runtime;
        foreach (var f in WaitUntil(() => runtime.Scenes.ActiveScene?.Name == SceneNames.Landing, 20))
        {
            yield return f;
        }

        foreach (var f in Measure("landing screen, idle", runtime, seconds, phases, measure))
        {
            yield return f;
        }

        runtime.Scenes.Load(SceneNames.Atrium);
        foreach (var f in WaitUntil(() => runtime.Scenes.ActiveScene?.Name == SceneNames.Atrium, 10))
        {
            yield return f;
        }

        host.Device.Ar.StandBefore(LEDManager.GroundFloorName);
        foreach (var f in WaitUntil(() => runtime.Scenes.FindComponent<MarkerTracker>()?.Find(LEDManager.GroundFloorName) is { State: TrackingState.Tracking }, 10))
        {
            yield return f;
        }

        foreach (var f in Measure("atrium, the ground floor's LED sign scrolling", runtime, seconds, phases, measure))
        {
            yield return f;
        }

        // The same through a camera: tracking starts afresh on its pictures, and the tour clip comes to the marker after 2.5 s.
        host.Device.Ar.UseCamera(ArCameraChoice.Parse(cameraClip));
        host.Device.Ar.ResetSession();
        foreach (var f in WaitUntil(() => runtime.Scenes.FindComponent<MarkerTracker>()?.Find(LEDManager.GroundFloorName) is { State: TrackingState.Tracking }, 20))
        {
            yield return f;
        }

        foreach (var f in Measure("atrium through a camera (the tour clip, 1280 × 720 at 15 pictures a second), the sign over its marker", runtime, seconds, phases, measure))
        {
            yield return f;
        }

        // The off-site scene on the virtual surroundings, as on a later visit (no tap popup): the
        // texts start once tracking is ready.
        host.Device.Ar.UseCamera(ArCameraChoice.Virtual);
        GlobalVariable.Instance.offsiteFirstTime = false;
        runtime.Scenes.Load(SceneNames.Offsite);
        foreach (var f in WaitUntil(() => runtime.Scenes.ActiveScene?.Name == SceneNames.Offsite, 10))
        {
            yield return f;
        }

        foreach (var f in WaitUntil(() => runtime.Scenes.FindComponent<TextManager>() is { } texts && texts.textMesh[0].Color.A > 0, 10))
        {
            yield return f;
        }

        foreach (var f in Measure("off-site, the texts moving over the square", runtime, seconds, phases, measure))
        {
            yield return f;
        }
    }

    private static IEnumerable<bool> Measure(string name, Quorvane.Engine.Core.Runtime runtime, double seconds, List<(string, List<double>)> phases, Action<List<double>?> measure)
    {
        var warm = runtime.Clocks.RealSecondsSinceStartPrecise + 2;
        while (runtime.Clocks.RealSecondsSinceStartPrecise < warm)
        {
            yield return true;
        }

        var samples = new List<double>();
        phases.Add((name, samples));
        measure(samples);
        var end = runtime.Clocks.RealSecondsSinceStartPrecise + seconds;
        while (runtime.Clocks.RealSecondsSinceStartPrecise < end)
        {
            yield return true;
        }

        measure(null);
    }

    private static IEnumerable<bool> WaitUntil(Func<bool> condition, double timeout)
    {
        var sw = Stopwatch.StartNew();
        while (!condition() && sw.Elapsed.TotalSeconds < timeout)
        {
            yield return true;
        }
    }

    private static double Percentile(List<double> samples, double p)
    {
        if (samples.Count == 0)
        {
            return double.NaN;
        }

        var sorted = samples.Order().ToList();
        var rank = (int)Math.Ceiling(p / 100.0 * sorted.Count) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Count - 1)];
    }
}
