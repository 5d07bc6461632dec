using System.Diagnostics;
using Quorvane.Desktop.Layout;

namespace Quorvane.Desktop.Tests;

/// <summary>
/// The 360° video end to end in the real window: from the map's start bubble into the video,
/// looked around in four quarter turns, to its end and back to the map. Screenshots go to
/// QUORVANE_SHOTS when set (docs/ keeps a set), else to a temporary folder.
/// </summary>
public sealed class VideoWindowTests
{
    private const int WindowWidth = 1600;
    private const int WindowHeight = 1000;

    [WindowFact]
    public void Turning_the_phone_a_quarter_at_a_time_shows_four_quarters_of_the_video_and_its_end_returns_to_the_map()
    {
        var dir = Environment.GetEnvironmentVariable("QUORVANE_SHOTS") ?? Path.Combine(Path.GetTempPath(), "quorvane-video-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "look-around.qscript");
        File.Copy(Path.Combine(AppProcess.RepositoryRoot, "scripts", "video", "look-around.qscript"), script, overwrite: true);
        var data = Path.Combine(Path.GetTempPath(), "quorvane-video-data-" + Guid.NewGuid().ToString("N"));

        var (code, output) = RunApp(dir, "--script", script, "--data", data, "--out", dir, "--window", $"{WindowWidth}x{WindowHeight}");

        Assert.True(code == 0, $"exit {code}\n{output}");
        Assert.Contains("script: all expectations held", output);
        var layout = WindowLayout.Compute(WindowWidth, WindowHeight, 1080, 2340, new DesktopWindowOptions().PanelWidth);
        var quarters = new[] { "video-north.png", "video-east.png", "video-south.png", "video-west.png" }
            .Select(n => Png.Load(Path.Combine(dir, n))).ToList();

        // Facing the look-at point, the centre of the screen is on the artwork's magenta mark.
        var centre = quarters[0].Stats((int)(layout.Phone.X + (layout.Phone.Width / 2)) - 3, (int)(layout.Phone.Y + (layout.Phone.Height / 2)) - 3, 6, 6);
        Assert.True(centre.R > 150 && centre.G < 110 && centre.B > 80, $"the centre of the view is not the magenta mark (R {centre.R:0} G {centre.G:0} B {centre.B:0})");

        // The four quarters look different from one another, and none has the mark at its centre.
        for (var i = 0; i < quarters.Count; i++)
        {
            for (var j = i + 1; j < quarters.Count; j++)
            {
                var d = Difference(quarters[i], quarters[j], layout.Phone);
                Assert.True(d > 4, $"quarters {i} and {j} look alike (mean difference {d:0.0})");
            }

            if (i > 0)
            {
                var c = quarters[i].Stats((int)(layout.Phone.X + (layout.Phone.Width / 2)) - 3, (int)(layout.Phone.Y + (layout.Phone.Height / 2)) - 3, 6, 6);
                Assert.False(c.R > 150 && c.G < 110 && c.B > 80, $"quarter {i} shows the mark at its centre");
            }
        }

        Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// A cached video that is not a video: the overlay says it cannot be played and "Back to the
    /// map", drawn over the overlay, takes the tap (through the window's UI hit test) and opens the map.
    /// </summary>
    [WindowFact]
    public void A_video_that_cannot_be_played_offers_the_back_button_over_its_message_and_the_tap_reaches_the_map()
    {
        var dir = Environment.GetEnvironmentVariable("QUORVANE_SHOTS") ?? Path.Combine(Path.GetTempPath(), "quorvane-video-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var data = Path.Combine(Path.GetTempPath(), "quorvane-video-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "point3.mp4"), "these are notes, not a video\n");
        var script = Path.Combine(dir, "cannot-play.qscript");
        File.WriteAllText(script, File.ReadAllText(Path.Combine(AppProcess.RepositoryRoot, "scripts", "video", "open-bridge.qscript")) + """

            expect-active VideoFailedMessage 15
            wait 0.5
            screenshot video-cannot-play.png
            tap BackButton
            expect-log loadMapScene 2
            expect-scene RARez 5
            """);

        var (code, output) = RunApp(dir, "--script", script, "--data", data, "--out", dir, "--window", $"{WindowWidth}x{WindowHeight}");

        Assert.True(code == 0, $"exit {code}\n{output}");
        Assert.Contains("script: all expectations held", output);
        Assert.DoesNotContain("Exception in ", output);
        Assert.True(File.Exists(Path.Combine(data, "point3.mp4.unplayable-1")), "the unplayable file was not moved aside");

        // The button's label reads clearly at the top of the phone: under the overlay it would be
        // dimmed to a shade of the overlay's dark.
        var layout = WindowLayout.Compute(WindowWidth, WindowHeight, 1080, 2340, new DesktopWindowOptions().PanelWidth);
        var shot = Png.Load(Path.Combine(dir, "video-cannot-play.png"));
        var scale = layout.Phone.Height / 2340f;
        var label = shot.Stats((int)(layout.Phone.X + (layout.Phone.Width / 2) - (200 * scale)), (int)(layout.Phone.Y + (125 * scale)), (int)(400 * scale), (int)(50 * scale));
        Assert.True(label.Spread > 120, $"the back button's label is not shown over the overlay (brightness spread {label.Spread:0})");
        Directory.Delete(data, recursive: true);
    }

    /// <summary>Mean absolute difference of the phone screens' pixels, on a coarse grid.</summary>
    private static double Difference(Png a, Png b, PanelRect phone)
    {
        double sum = 0;
        var n = 0;
        for (var y = (int)phone.Y + 8; y < phone.Y + phone.Height - 8; y += 7)
        {
            for (var x = (int)phone.X + 8; x < phone.X + phone.Width - 8; x += 7)
            {
                var p = a.At(x, y);
                var q = b.At(x, y);
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                n++;
            }
        }

        return sum / n / 3;
    }

    private static (int Code, string Output) RunApp(string workDir, params string[] args) =>
        AppProcess.Window(workDir, 600, args);
}
