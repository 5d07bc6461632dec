using System.Diagnostics;

namespace Quorvane.Desktop.Tests;

/// <summary>The real app in the real window, driven by a script, as a visitor would see it: once on the machine's clock.</summary>
public sealed class AppWindowTests
{
    [WindowFact]
    public void The_splash_plays_and_the_landing_screen_appears_beside_the_device_panel()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvane-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "splash-to-landing.qscript"), """
            expect-log "Done Preparing Video" 30
            screenshot splash.png
            expect-log "EndReached Video" 30
            expect-scene LandingScene 5
            wait 1
            screenshot landing.png
            """);
        // The one window test on the machine's clock at 60 frames per second, as a visitor runs it
        // (the others run on the fixed step).
        var (code, output) = AppProcess.Window(dir, 120, ["--script", Path.Combine(dir, "splash-to-landing.qscript"), "--data", Path.Combine(dir, "data"), "--window", "1600x1000", "--out", dir], realTime: true);
        Assert.True(code == 0, $"exit {code}\n{output}");
        Assert.Contains("script: all expectations held", output);

        foreach (var name in new[] { "splash.png", "landing.png" })
        {
            var shot = Png.Load(Path.Combine(dir, name));
            Assert.Equal(1600, shot.Width);

            // The phone screen is on the left, the panel on the right; both show something, and they differ.
            var phone = shot.Stats(shot.Width / 4, shot.Height / 4, shot.Width / 10, shot.Height / 2);
            var panel = shot.Stats(shot.Width * 3 / 4, 0, shot.Width / 5, shot.Height);
            Assert.True(phone.Spread > 1 || phone.R + phone.G + phone.B > 30, $"{name}: the phone screen is blank");
            Assert.True(panel.Spread > 5, $"{name}: the panel is blank");
            var difference = Math.Abs(phone.R - panel.R) + Math.Abs(phone.G - panel.G) + Math.Abs(phone.B - panel.B);
            Assert.True(difference > 20, $"{name}: the phone screen and the panel look alike");
        }

        // The landing screen is the app's teal, not the splash's picture.
        var landing = Png.Load(Path.Combine(dir, "landing.png")).Stats(400, 700, 40, 40);
        Assert.True(landing.G > landing.R && landing.B > landing.R, "the landing screen's background shows");
        Directory.Delete(dir, true);
    }

    [WindowFact]
    public void A_failed_expectation_in_the_window_exits_1_naming_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvane-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "fail.qscript"), "expect-scene DebugScene 1\n");
        var (code, output) = RunApp(dir, "--script", Path.Combine(dir, "fail.qscript"), "--data", Path.Combine(dir, "data"));
        Assert.Equal(1, code);
        Assert.Contains("fail.qscript:1: expected the active scene \"DebugScene\" within 1 s", output);
        Directory.Delete(dir, true);
    }

    [WindowFact]
    public void A_broken_site_file_stops_the_window_run_naming_it_though_the_window_opens_meanwhile()
    {
        // The app host (and so the site) is made while the window opens: its fault must still end
        // the run with the file named and exit 2, and nothing may be left running.
        var dir = Path.Combine(Path.GetTempPath(), "quorvane-e2e-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "site"));
        var source = Path.Combine(AppProcess.RepositoryRoot, "content");
        foreach (var entry in Directory.EnumerateFileSystemEntries(source))
        {
            var name = Path.GetFileName(entry);
            if (name != "site")
            {
                File.CreateSymbolicLink(Path.Combine(content, name), entry);
            }
        }

        foreach (var file in Directory.GetFiles(Path.Combine(source, "site")))
        {
            File.Copy(file, Path.Combine(content, "site", Path.GetFileName(file)));
        }

        File.WriteAllText(Path.Combine(content, "site", "routes.json"), "{\"main\": ");
        var (code, output) = RunApp(dir, "--content", content, "--data", Path.Combine(dir, "data"), "--frames", "30");
        Assert.True(code == 2, $"exit {code}\n{output}");
        Assert.Contains($"quorvane: {Path.Combine(content, "site", "routes.json")}: not valid JSON", output);
        Directory.Delete(dir, true);
    }

    private static (int Code, string Output) RunApp(string workDir, params string[] args) =>
        AppProcess.Window(workDir, 120, args);
}
