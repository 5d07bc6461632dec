/*
 * Starts two headless copies of the app on one script and one pictures folder, then compares the
 * file names they printed with the files in the album. Each copy has a data folder of its own, so
 * the album is what they contend for. The script ends with quit, which lets the test wait for both
 * processes to exit before it lists the folder.
 */
using System.Text;

namespace Quorvane.Desktop.Tests;

/// <summary>
/// Two runs of the real program saving into one album at once: every save they report is a file
/// of its own, named in its report; neither ever replaces a photo the other has just published.
/// </summary>
public sealed class SharedAlbumTests
{
    private const int SavesEach = 200;

    [Fact]
    public async Task Two_processes_saving_200_photos_each_into_one_album_leave_400_files_under_400_reported_names()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvane-shared-album-" + Guid.NewGuid().ToString("N"));
        // The apps are given the parent folder, pictures; the album is the Quorvane folder inside
        // it.
        var album = Path.Combine(dir, "pictures", "Quorvane");
        Directory.CreateDirectory(album);
        try
        {
            var script = new StringBuilder("""
                expect-scene LandingScene 30
                wait 0.5
                hold Logo 1.6
                tap DebugButton
                expect-scene DebugScene 2
                permission storage granted

                """);
            for (var i = 0; i < SavesEach; i++)
            {
                script.Append("tap SavePhotoButton\nexpect-log-contains \"Media save result: True \" 10\n");
            }

            File.WriteAllText(Path.Combine(dir, "saves.qscript"), script.Append("quit\n").ToString());

            // ToList starts both processes at once. Left lazy, the second would start only after
            // the first had ended, and the saves would not overlap.
            var runs = new[] { "one", "two" }.Select(name => RunningApp.Start(dir, "--headless", "--script", Path.Combine(dir, "saves.qscript"), "--data", Path.Combine(dir, name), "--pictures", Path.Combine(dir, "pictures"))).ToList();
            var reported = new List<string>();
            foreach (var app in runs)
            {
                using (app)
                {
                    Assert.True(await app.Exited(TimeSpan.FromSeconds(300)), "still running:\n" + Tail(app.Output));
                    Assert.True(app.Process.ExitCode == 0, $"exit {app.Process.ExitCode}\n{Tail(app.Output)}");
                    // Matches the prefix without "True", so a failed save is caught by the next
                    // assertion and not just missing from the count.
                    var saves = app.Output.Split('\n').Where(l => l.StartsWith("Media save result: ", StringComparison.Ordinal)).ToList();
                    Assert.All(saves, l => Assert.StartsWith("Media save result: True ", l));
                    Assert.Equal(SavesEach, saves.Count);
                    reported.AddRange(saves.Select(l => Path.GetFileName(l["Media save result: True ".Length..])));
                }
            }

            var files = Directory.GetFiles(album).Select(Path.GetFileName).ToList();
            // One name reported twice would leave 399 distinct names of the 400.
            Assert.Equal(2 * SavesEach, reported.Distinct(StringComparer.Ordinal).Count());
            // Sorted because the folder listing has no guaranteed order; a reported file that is
            // gone, or a file nobody reported, fails here.
            Assert.Equal(reported.Order(StringComparer.Ordinal), files.Order(StringComparer.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string Tail(string output) => string.Join("\n", output.Split('\n').TakeLast(30));
}
