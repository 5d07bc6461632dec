using System.Diagnostics;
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
        var album = Path.Combine(dir, "album");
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

            // A headless run keeps its pictures in its data folder; each run's album there is the
            // same folder, so both publish into one directory.
            var runs = new List<(Process App, Task<string> Output)>();
            foreach (var name in new[] { "one", "two" })
            {
                var pictures = Path.Combine(dir, name, "Pictures");
                Directory.CreateDirectory(pictures);
                Directory.CreateSymbolicLink(Path.Combine(pictures, "Quorvane"), album);
                var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "quorvane.dll"), "--headless", "--script", Path.Combine(dir, "saves.qscript"), "--data", Path.Combine(dir, name) })
                {
                    psi.ArgumentList.Add(a);
                }

                var app = Process.Start(psi)!;
                runs.Add((app, ReadAll(app)));
            }

            var reported = new List<string>();
            foreach (var (app, output) in runs)
            {
                using (app)
                {
                    using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(300));
                    try
                    {
                        await app.WaitForExitAsync(limit.Token);
                    }
                    catch (OperationCanceledException)
                    {
                        app.Kill(entireProcessTree: true);
                    }

                    var text = await output;
                    Assert.True(app.HasExited && app.ExitCode == 0, $"exit {(app.HasExited ? app.ExitCode : -1)}\n{Tail(text)}");
                    var saves = text.Split('\n').Where(l => l.StartsWith("Media save result: ", StringComparison.Ordinal)).ToList();
                    Assert.All(saves, l => Assert.StartsWith("Media save result: True ", l));
                    Assert.Equal(SavesEach, saves.Count);
                    reported.AddRange(saves.Select(l => Path.GetFileName(l["Media save result: True ".Length..].TrimEnd('\r'))));
                }
            }

            var files = Directory.GetFiles(album).Select(Path.GetFileName).ToList();
            Assert.Equal(2 * SavesEach, reported.Distinct(StringComparer.Ordinal).Count());
            Assert.Equal(reported.Order(StringComparer.Ordinal), files.Order(StringComparer.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static async Task<string> ReadAll(Process app)
    {
        var stderr = app.StandardError.ReadToEndAsync();
        return await app.StandardOutput.ReadToEndAsync() + await stderr;
    }

    private static string Tail(string output) => string.Join("\n", output.Split('\n').TakeLast(30));
}
