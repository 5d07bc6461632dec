/*
 * Builds one long script, runs the windowed program once with its pictures folder on a tiny
 * scratch mount, and then checks the exit code, the output, the mount and the screenshots. The
 * script walks from the landing scene to the photo screen once, tries a save there in each
 * language, and ends with a save in the debug scene. Most expectations live in the script, so a
 * failed step reaches the test as a non-zero exit code.
 */
using System.Text;
using Quorvane.App.Hosting;
using Quorvane.Sdk.Localization;
using Quorvane.Tests.Shared;

namespace Quorvane.Desktop.Tests;

/// <summary>
/// A full disk in the real window: the photo screen over the off-site scene, saved in each of the
/// four languages, says on screen that the photo was not saved and why, never "Photo saved", and
/// stays with its buttons for another try; the debug scene's direct save says the same.
/// </summary>
public sealed class NotSavedWindowTests
{
    /// <summary>
    /// The order matters: the last language is still in force when the script moves on to the debug
    /// scene, which is why French text is expected there.
    /// </summary>
    private static readonly string[] Languages = ["en", "es", "eu", "fr"];

    [WindowScratchMountFact]
    public void A_full_disk_shows_photo_not_saved_and_why_in_four_languages_and_the_screen_stays()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvane-not-saved-" + Guid.NewGuid().ToString("N"));
        var shots = Path.Combine(dir, "shots");
        Directory.CreateDirectory(shots);
        // The mount is writable, so a save has to fail for want of space and not for want of
        // permission.
        using var disk = new ScratchMount(16, readOnly: false);
        try
        {
            var tables = Languages.ToDictionary(l => l, l => LocaleTable.Load(Path.Combine(ContentLocator.Find(), "locales", l + ".json")));
            // The blank line before the closing quotes gives the text a final newline; without it
            // the next block would continue on the last command's line.
            var script = new StringBuilder("""
                expect-scene LandingScene 30
                preset near
                wait 0.5
                tap BeginButton
                answer-dialog allow
                answer-dialog allow
                expect-log "OffsiteScene" 20
                wait 0.5
                tap OffsiteExperienceButton
                expect-scene RUDororud 3
                expect-log "SetARTrackingReady" 5
                wait 1.5
                tap GotItButton
                wait 1
                permission storage granted
                tap PhotoButton
                expect-active SaveButton 5
                wait 1

                """);
            // Each round saves from the screen the previous one left open. Its last three
            // expectations wait for the overlay to go and the buttons to be active, which the next
            // tap on SaveButton needs.
            foreach (var l in Languages)
            {
                script.Append($"""
                    language {l}
                    wait 0.2
                    tap SaveButton
                    expect-log-contains "Media save result: False" 10
                    expect-active NotSaved 2
                    expect-inactive Saved 1
                    expect-text NoSpace "{tables[l]["savephoto.notsaved.nospace"]}" 1
                    wait 0.5
                    screenshot not-saved-{l}.png
                    expect-inactive PhotoSaveOverlay 4
                    expect-active BackButton 1
                    expect-active SaveButton 1

                    """);
            }

            script.Append($"""
                load-scene DebugScene
                expect-scene DebugScene 5
                wait 1
                tap SavePhotoButton
                expect-log-contains "Media save result: False" 10
                expect-inactive Saved 1
                expect-text NoSpace "{tables["fr"]["savephoto.notsaved.nospace"]}" 1
                wait 0.5
                screenshot debug-not-saved.png

                """);
            File.WriteAllText(Path.Combine(dir, "not-saved.qscript"), script.ToString());

            // Just the pictures go to the scratch mount; data and screenshots stay in the temp
            // folder, so the full disk does not disturb them.
            var (code, output) = AppProcess.Window(dir, 240, ["--script", Path.Combine(dir, "not-saved.qscript"), "--pictures", disk.Path, "--data", Path.Combine(dir, "data"), "--out", shots, "--window", "1600x1000"]);

            Assert.True(code == 0, $"exit {code}\n{output}");
            Assert.DoesNotContain("Media save result: True", output, StringComparison.Ordinal);
            // A failed save must not leave a partial file behind either.
            Assert.Empty(Directory.GetFiles(disk.Path, "*", SearchOption.AllDirectories));

            // The card is drawn: light paper over the darkened photo, in every language.
            foreach (var l in Languages)
            {
                var shot = Png.Load(Path.Combine(shots, $"not-saved-{l}.png"));
                // Samples a small patch placed by percentages of the shot: at 1600x1000 it starts
                // at (416, 410) and measures 32 by 20 pixels.
                var card = shot.Stats(shot.Width * 26 / 100, shot.Height * 41 / 100, shot.Width * 2 / 100, shot.Height * 2 / 100);
                Assert.True(card.R > 200 && card.G > 200, $"not-saved-{l}.png: no light card ({card.R:F0}, {card.G:F0}, {card.B:F0})");
            }
        }
        finally
        {
            // Runs after a failed assertion too, so the screenshots do not outlive the test.
            Directory.Delete(dir, recursive: true);
        }
    }
}
