/*
 * Runs the app headless on a script written to a fresh temporary folder and judges the run by its
 * exit code. The script gets through the opening dialogs and onboarding first, then sets the
 * content server's mode before each walk to a point, so that the download at that point meets the
 * mode under test. The folder also holds the app's data, so deleting it in Dispose clears up
 * everything the test placed there.
 */
namespace Quorvane.Desktop.Tests;

/// <summary>A script switches the embedded content server's fault modes, as the Downloads section's buttons do, and the downloads answer to them.</summary>
public sealed class ServerScriptTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvane-server-script-" + Guid.NewGuid().ToString("N"));

    public ServerScriptTests()
    {
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Not_found_fails_a_download_and_slow_keeps_the_next_one_downloading()
    {
        // The second check of point2.mp4 comes two seconds after the first, so a download that
        // finished or failed in between fails the script.
        File.WriteAllText(Path.Combine(_dir, "faults.qscript"), """
            expect-scene LandingScene 30
            preset on-site
            wait 0.5
            tap BeginButton
            answer-dialog allow 3
            answer-dialog allow 3
            expect-scene RARez 25
            expect-log "MapSceneManager - Start - MapState: True" 1
            wait 0.5
            tap OnboardingNextButton
            tap OnboardingGotItButton
            expect-log "ShowSafetyOverlay - showPopup" 5
            wait 0.5
            tap SafetyGotItButton
            content-server notfound
            walk-to-poi 1 5
            expect-download point1.mp4 failed 20
            content-server slow 2000
            walk-to-poi 2 5
            expect-download point2.mp4 downloading 20
            wait 2
            expect-download point2.mp4 downloading 0
            content-server up
            """);
        var (code, output) = AppProcess.Run(_dir, 180, null, "--headless", "--script", "faults.qscript", "--data", Path.Combine(_dir, "data"));
        Assert.True(code == 0, output);
    }
}
