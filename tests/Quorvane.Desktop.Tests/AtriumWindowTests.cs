using System.Diagnostics;

namespace Quorvane.Desktop.Tests;

/// <summary>The atrium tour in the real window: each floor's LED sign glows over its marker.</summary>
public sealed class AtriumWindowTests
{
    [WindowFact]
    public void The_atrium_tour_shows_each_floors_led_sign_and_ends_back_on_the_map()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvane-atrium-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var repo = Path.GetDirectoryName(App.Hosting.ContentLocator.Find())!;
        var script = Path.Combine(dir, "tour.qscript");
        File.Copy(Path.Combine(repo, "scripts", "atrium", "tour.qscript"), script);

        var (code, output) = RunApp(dir, "--script", script, "--data", Path.Combine(dir, "data"), "--out", dir, "--window", "1600x1000");

        Assert.True(code == 0, $"exit {code}\n{output}");
        Assert.Contains("script: all expectations held", output);

        // The phone is on the left of the window (the panel, beyond x = 1000, has coloured text of its own).
        (string Shot, Func<Raylib_cs.Color, bool> Lit)[] signs =
        [
            ("atrium-ground-floor.png", c => c.R > 150 && c.R - c.B > 100 && c.G is > 60 and < 210),
            ("atrium-second-floor.png", c => c.B > 150 && c.G > 120 && c.R < 140),
            ("atrium-third-floor.png", c => c.G > 150 && c.G - c.R > 40 && c.G - c.B > 60),
        ];
        foreach (var (name, lit) in signs)
        {
            var shot = Png.Load(Path.Combine(dir, name));
            var count = 0;
            var top = shot.Height;
            for (var y = 0; y < shot.Height; y++)
            {
                for (var x = 0; x < 1000; x++)
                {
                    if (lit(shot.At(x, y)))
                    {
                        count++;
                        top = Math.Min(top, y);
                    }
                }
            }

            Assert.True(count > 300, $"{name}: the floor's LED sign shows only {count} lit pixels");
            // The sign hangs over the marker, in the upper half of the phone screen.
            Assert.True(top < shot.Height / 2, $"{name}: the sign's first lit row is {top}");
        }

        // The floor screen and the end page are the app's dark panel, not the camera view.
        foreach (var name in new[] { "atrium-floor-screen.png", "atrium-end.png", "atrium-popup.png" })
        {
            Assert.True(File.Exists(Path.Combine(dir, name)), name + " was not written");
        }

        Directory.Delete(dir, true);
    }

    [WindowFact]
    public void The_atrium_tour_through_a_camera_clip_shows_each_floors_sign_over_the_cameras_picture()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvane-atrium-camera-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var repo = Path.GetDirectoryName(App.Hosting.ContentLocator.Find())!;
        var script = Path.Combine(dir, "tour.qscript");
        File.Copy(Path.Combine(repo, "scripts", "atrium", "tour.qscript"), script);
        var clip = Path.Combine(dir, "tour.mp4");
        CameraClips.ClipWriter.Write(CameraClips.AtriumClips.Tour(), clip);

        var (code, output) = RunApp(dir, "--script", script, "--camera", clip, "--camera-once", "--data", Path.Combine(dir, "data"), "--out", dir, "--window", "1600x1000");

        Assert.True(code == 0, $"exit {code}\n{output}");
        Assert.Contains("script: all expectations held", output);
        Assert.Contains("AR camera: pictures from the video file (once)", output);
        foreach (var name in new[] { "atrium-ground-floor.png", "atrium-second-floor.png", "atrium-third-floor.png" })
        {
            var shot = Png.Load(Path.Combine(dir, name));
            // The camera's picture is shown whole across the phone's screen: a band of the hall
            // (neither black nor the app's dark panel) through the middle of the phone, in x 345 to 795.
            int lit = 0, picture = 0;
            for (var y = 0; y < shot.Height; y++)
            {
                for (var x = 345; x < 795; x++)
                {
                    var c = shot.At(x, y);
                    picture += c.R + c.G + c.B > 240 ? 1 : 0;
                    lit += c.R > 150 && c.R - c.B > 100 && c.G is > 60 and < 210 || c.B > 150 && c.G > 120 && c.R < 140 && c.B - c.R > 60 || c.G > 150 && c.G - c.R > 40 && c.G - c.B > 60 ? 1 : 0;
                }
            }

            Assert.True(picture > 450 * 200, $"{name}: the camera's picture shows in only {picture} pixels");
            Assert.True(lit > 300, $"{name}: the floor's LED sign shows only {lit} lit pixels");
        }

        Directory.Delete(dir, true);
    }

    private static (int Code, string Output) RunApp(string workDir, params string[] args) =>
        AppProcess.Window(workDir, 900, args);
}
