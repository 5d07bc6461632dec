namespace Quorvane.Desktop.Tests;

/// <summary>
/// The whole visit in the real window, scripts/visit.qscript as it is: the landing screen, the
/// map, Heron Bridge's video and a photo of it, the atrium's floors, the off-site scene and a
/// photo there, both photos checked on disk by the script itself. The gallery is a temporary
/// pictures folder (--pictures), so the run leaves nothing in the user's pictures.
/// Screenshots stay in QUORVANE_SHOTS when set (docs/visit holds a set of them).
/// </summary>
public sealed class VisitWindowTests
{
    private static readonly string[] Screens =
    [
        "visit-landing.png", "visit-map.png", "visit-video.png", "visit-photo-screen.png", "visit-photo-saved.png",
        "visit-atrium-floor-screen.png", "visit-atrium-ground-floor.png", "visit-atrium-second-floor.png",
        "visit-atrium-third-floor.png", "visit-offsite.png",
    ];

    [WindowFact]
    public void The_whole_visit_runs_in_the_window_and_leaves_both_photos_in_the_gallery()
    {
        var keep = Environment.GetEnvironmentVariable("QUORVANE_SHOTS");
        var dir = Path.Combine(Path.GetTempPath(), "quorvane-visit-" + Guid.NewGuid().ToString("N"));
        var shots = keep ?? Path.Combine(dir, "shots");
        var pictures = Path.Combine(dir, "Pictures");
        Directory.CreateDirectory(shots);
        Directory.CreateDirectory(pictures);
        var script = Path.Combine(dir, "visit.qscript");
        File.Copy(Path.Combine(RepositoryRoot(), "scripts", "visit.qscript"), script);

        var (code, output) = RunApp(dir, "--script", script, "--pictures", pictures, "--out", shots, "--data", Path.Combine(dir, "data"), "--window", "1600x1000");

        Assert.True(code == 0, $"exit {code}\n{output}");
        Assert.Contains("script: all expectations held", output);

        // Every screen was photographed, and none is a blank frame.
        foreach (var name in Screens)
        {
            var shot = Png.Load(Path.Combine(shots, name));
            var phone = shot.Stats(0, 0, shot.Width * 45 / 100, shot.Height);
            Assert.True(phone.Spread > 10, $"{name}: the phone screen is nearly one colour (spread {phone.Spread:F1})");
        }

        // The photo screen's "Photo saved" overlay: its light card over the middle of the photo.
        var saved = Png.Load(Path.Combine(shots, "visit-photo-saved.png"));
        var card = saved.Stats(saved.Width * 30 / 100, saved.Height * 56 / 100, saved.Width * 4 / 100, saved.Height * 3 / 100);
        Assert.True(card.R > 200 && card.G > 200, $"visit-photo-saved.png: no light overlay card ({card.R:F0}, {card.G:F0}, {card.B:F0})");

        // The script checked the photos' size and format; here: they are in the pictures folder
        // the desktop names, as JPEG files, the second one beside the first.
        var album = Path.Combine(pictures, "Quorvane");
        foreach (var name in new[] { "STONESHEARTHETIDES.jpg", "STONESHEARTHETIDES (1).jpg" })
        {
            var bytes = File.ReadAllBytes(Path.Combine(album, name));
            Assert.True(bytes.Length > 10_000 && bytes[0] == 0xFF && bytes[1] == 0xD8, name + " is not a JPEG");
        }

        Assert.Equal(2, Directory.GetFiles(album).Length);
        Directory.Delete(dir, true);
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
        AppProcess.Window(workDir, 900, args);
}
