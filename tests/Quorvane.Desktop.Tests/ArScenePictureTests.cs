namespace Quorvane.Desktop.Tests;

/// <summary>
/// The two AR scenes' pictures at known moments (scripts/ar/stills.qscript on the fixed step)
/// against the pictures kept in References/: the phone screen's column of the window, cut as the
/// references were. Changes to how the scenes are rendered (what is cached, how passes are
/// merged) must leave what the visitor sees as it was, within a small tolerance for filtering.
/// </summary>
public sealed class ArScenePictureTests
{
    // The phone screen in a 1600 x 1000 window: where the references were cut.
    private const int X0 = 350;
    private const int Y0 = 20;
    private const int Width = 440;
    private const int Height = 960;

    [WindowFact]
    public void The_square_and_the_atrium_look_as_their_references()
    {
        var keep = Environment.GetEnvironmentVariable("QUORVANE_SHOTS");
        var dir = keep ?? Path.Combine(Path.GetTempPath(), "quorvane-arstills-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "stills.qscript");
        File.Copy(Path.Combine(Repository.Root, "scripts", "ar", "stills.qscript"), script, overwrite: true);

        var (code, output) = AppProcess.Window(dir, 600, ["--script", script, "--data", Path.Combine(dir, "data"), "--out", dir, "--window", "1600x1000"]);
        Assert.True(code == 0, $"exit {code}\n{output}");
        Assert.Contains("script: all expectations held", output);

        foreach (var name in new[] { "ar-square.png", "ar-square-trees.png", "ar-atrium.png" })
        {
            var shot = Png.Load(Path.Combine(dir, name));
            var reference = Png.Load(Path.Combine(Repository.Root, "tests", "Quorvane.Desktop.Tests", "References", name));
            var (mean, changed) = Compare(shot, reference);
            Assert.True(mean < 2.5 && changed < 0.01, $"{name}: mean difference {mean:0.00} of 255, {changed:P2} of the pixels off by more than 48");
        }

        if (keep is null)
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The mean absolute difference per channel, and the share of pixels with a channel off by more than 48.</summary>
    private static (double Mean, double Changed) Compare(Png shot, Png reference)
    {
        Assert.Equal((Width, Height), (reference.Width, reference.Height));
        double sum = 0;
        var changed = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var a = shot.At(X0 + x, Y0 + y);
                var b = reference.At(x, y);
                var dr = Math.Abs(a.R - b.R);
                var dg = Math.Abs(a.G - b.G);
                var db = Math.Abs(a.B - b.B);
                sum += dr + dg + db;
                if (Math.Max(dr, Math.Max(dg, db)) > 48)
                {
                    changed++;
                }
            }
        }

        var n = (double)Width * Height;
        return (sum / (3 * n), changed / n);
    }
}
