using Quorvane.Media.Pictures;
using Quorvane.Phone.Simulation.Gallery;


namespace Quorvane.Desktop.Tests;

/// <summary>
/// The real program stopped while a photo is being written (the phone's storage made slow, so the
/// signal surely falls inside the write): a stop signal waits for the photo; a kill leaves only a
/// hidden unfinished file, which the next start removes.
/// </summary>
public sealed class PhotoStopTests
{
    private const string Name = "quorvane-offsite-experience.jpg";

    private const string SaveSlowly = """
        expect-log "EndReached Video" 30
        expect-scene LandingScene 5
        wait 0.5
        hold Logo 1.6
        tap DebugButton
        expect-scene DebugScene 5
        permission storage granted
        gallery-slow 3
        tap SavePhotoButton
        expect-log "Permission result: Granted" 10
        wait 3000
        """;

    [WindowFact]
    public Task A_sigterm_in_the_window_during_a_save_keeps_the_photo() => StopDuringSave(window: true);

    [Fact]
    public Task A_sigterm_headless_during_a_save_keeps_the_photo() => StopDuringSave(window: false);

    [Fact]
    public async Task A_run_killed_during_a_save_leaves_a_hidden_file_that_the_next_start_removes()
    {
        using var dir = new Scratch();
        var album = Path.Combine(dir.Path, "data", "Pictures", "Quorvane");
        using (var app = RunningApp.Start(dir.Path, "--headless", "--script", dir.Script("save.qscript", SaveSlowly.Replace("gallery-slow 3", "gallery-slow 10", StringComparison.Ordinal)), "--data", Path.Combine(dir.Path, "data")))
        {
            var granted = app.Printed("Permission result: Granted");
            Assert.True(await Task.WhenAny(granted, Task.Delay(TimeSpan.FromSeconds(90))) == granted, "the save did not start:\n" + app.Output);

            // The photo is written to its hidden file at once and then held back by the slow storage.
            Assert.True(SpinWait.SpinUntil(() => Unfinished(album).Length == 1, TimeSpan.FromSeconds(20)), "no unfinished file appeared:\n" + app.Output);
            app.Signal(RunningApp.SigKill);
            Assert.True(await app.Exited(TimeSpan.FromSeconds(30)));
        }

        Assert.Single(Unfinished(album));
        Assert.False(File.Exists(Path.Combine(album, Name)));

        using var next = RunningApp.Start(dir.Path, "--headless", "--script", dir.Script("quit.qscript", "wait-frames 2\nquit\n"), "--data", Path.Combine(dir.Path, "data"));
        Assert.True(await next.Exited(TimeSpan.FromSeconds(60)), next.Output);
        Assert.True(next.Process.ExitCode == 0, next.Output);
        Assert.Contains("Gallery: removed 1 unfinished photo file(s) that an earlier run left in " + Path.Combine(dir.Path, "data", "Pictures"), next.Output, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(album));
    }

    private static async Task StopDuringSave(bool window)
    {
        using var dir = new Scratch();
        var pictures = Path.Combine(dir.Path, "data", "Pictures");
        var log = Path.Combine(dir.Path, "run.log");
        string[] mode = window ? ["--pictures", pictures] : ["--headless"];

        // The window on a display of its own, on the machine's clock, as a visitor runs it.
        using var display = window ? VirtualDisplay.Start() : null;
        var environment = display is null ? null : new Dictionary<string, string> { ["DISPLAY"] = display.Name };
        using var app = RunningApp.Start(dir.Path, environment, [.. mode, "--script", dir.Script("save.qscript", SaveSlowly), "--data", Path.Combine(dir.Path, "data"), "--log", log]);
        var granted = app.Printed("Permission result: Granted");
        Assert.True(await Task.WhenAny(granted, Task.Delay(TimeSpan.FromSeconds(90))) == granted, "the save did not start:\n" + app.Output);

        app.Signal(RunningApp.SigTerm);

        Assert.True(await app.Exited(TimeSpan.FromSeconds(60)), "the app did not stop on SIGTERM:\n" + app.Output);
        Assert.True(app.Process.ExitCode == 143, $"exit {app.Process.ExitCode}:\n{app.Output}");
        var path = Path.Combine(pictures, "Quorvane", Name);
        Assert.True(File.Exists(path), "the photo was lost:\n" + app.Output);
        Assert.Equal((1080, 1920, PictureFormat.Jpeg), PictureCodec.Probe(File.ReadAllBytes(path)));
        Assert.Equal([Name], Directory.GetFiles(Path.Combine(pictures, "Quorvane")).Select(Path.GetFileName));
        var lines = File.ReadAllLines(log);
        if (window)
        {
            // Headless, each frame waits for the writes in flight, so the save is reported before the stop.
            Assert.Contains("Gallery: waiting up to 5 s for 1 photo(s) being written before exit", lines);
            Assert.Contains($"Gallery: '{Name}' in album 'Quorvane' saved before exit as {path}", lines);
        }

        Assert.Equal("Stopping on SIGTERM: exit code 143", lines[^1]);
    }

    private static string[] Unfinished(string album) =>
        Directory.Exists(album) ? Directory.GetFiles(album, ".photo-*" + GallerySaver.PartialSuffix) : [];

    /// <summary>A temporary folder of the test's own, removed at the end.</summary>
    private sealed class Scratch : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quorvane-photo-stop-" + Guid.NewGuid().ToString("N"));

        public Scratch() => Directory.CreateDirectory(Path);

        public string Script(string name, string text)
        {
            var file = System.IO.Path.Combine(Path, name);
            File.WriteAllText(file, text);
            return file;
        }

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
