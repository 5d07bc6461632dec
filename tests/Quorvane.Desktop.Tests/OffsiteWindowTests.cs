using System.Diagnostics;

namespace Quorvane.Desktop.Tests;

/// <summary>
/// The off-site experience in the real window, from the landing screen: the off-site popup, the
/// tap popup, the texts through their four movements with their reflections, and the scene
/// started again after the app comes back from the background. Screenshots stay in
/// QUORVANE_SHOTS when set (docs/ holds a set of them).
/// </summary>
public sealed class OffsiteWindowTests
{
    private static readonly string[] Movements = ["offsite-rise.png", "offsite-scaling-up.png", "offsite-mirror-twist.png", "offsite-spin.png", "offsite-after-resume.png"];

    [WindowFact]
    public void The_texts_float_turn_and_rise_over_their_reflections_and_come_back_after_a_resume()
    {
        var keep = Environment.GetEnvironmentVariable("QUORVANE_SHOTS");
        var dir = keep ?? Path.Combine(Path.GetTempPath(), "quorvane-offsite-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "texts.qscript");
        File.Copy(Path.Combine(RepositoryRoot(), "scripts", "offsite", "texts.qscript"), script, overwrite: true);

        var (code, output) = RunApp(dir, "--script", script, "--data", Path.Combine(dir, "data"), "--out", dir, "--window", "1600x1000");
        Assert.True(code == 0, $"exit {code}\n{output}");
        Assert.Contains("script: all expectations held", output);

        // The phone screen's column of the window: bright white letters above the water line, and
        // their reflections, pale blue on the dark water, below it.
        foreach (var name in Movements)
        {
            var shot = Png.Load(Path.Combine(dir, name));
            var (letters, reflections) = Count(shot);
            Assert.True(letters > 150, $"{name}: only {letters} pixels of white letters above the water");
            Assert.True(reflections > 80, $"{name}: only {reflections} pixels of reflected letters on the water");
        }

        // The tap popup: its light card over the dimmed view.
        var popup = Png.Load(Path.Combine(dir, "offsite-tap-popup.png")).Stats(530, 420, 200, 40);
        Assert.True(popup.R > 200 && popup.G > 200, "the tap popup's card shows");
        if (keep is null)
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>White letter pixels in the upper part of the phone column, reflection pixels in the lower part.</summary>
    private static (int Letters, int Reflections) Count(Png shot)
    {
        var letters = 0;
        var reflections = 0;
        var x0 = shot.Width * 22 / 100;
        var x1 = shot.Width * 48 / 100;
        for (var y = shot.Height * 8 / 100; y < shot.Height * 86 / 100; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var c = shot.At(x, y);
                if (y < shot.Height * 56 / 100 && c.R > 245 && c.G > 245 && c.B > 245)
                {
                    letters++;
                }
                else if (y > shot.Height * 60 / 100 && c.B > 120 && c.B > c.R + 15 && c.R + c.G + c.B > 330)
                {
                    reflections++;
                }
            }
        }

        return (letters, reflections);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quorvane.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("the repository (Quorvane.slnx) above " + AppContext.BaseDirectory);
    }

    private static (int Code, string Output) RunApp(string workDir, params string[] args) =>
        AppProcess.Window(workDir, 600, args);
}
