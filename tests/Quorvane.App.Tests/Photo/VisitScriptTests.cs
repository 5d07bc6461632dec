/*
 * Plays the visit script from start to finish and judges it by the exit code, the last scene, the
 * log and the files in the album. The server, started on the content's videos folder, must be
 * running first because its address goes into the download settings, and the host is created
 * unstarted so that this can happen before Start.
 */
using Quorvane.App.Automation;
using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;
using Quorvane.App.Tests.Video;
using Quorvane.ContentServer;
using Quorvane.Media.Video;

namespace Quorvane.App.Tests.Photo;

/// <summary>The whole visit headless, with the real content server and the real decoder, as `--headless` runs it.</summary>
[Collection(FfmpegCollection.Name)]
public sealed class VisitScriptTests
{
    /// <summary>
    /// The scripts folder lies beside the content folder, hence the step up to the parent.
    /// </summary>
    private static string Script => Path.Combine(Path.GetDirectoryName(ContentLocator.Find())!, "scripts", "visit.qscript");

    [Fact]
    public async Task The_visit_script_runs_headless_through_every_experience_and_leaves_two_photos()
    {
        await using var server = await ContentServerHost.StartAsync(new ContentServerOptions { Folder = Path.Combine(ContentLocator.Find(), "videos") });
        using var host = new HeadlessHost(video: new FfmpegVideoBackendFactory(), start: false);
        DownloadSettings.For(host.Runtime).BaseUrl = server.BaseUrl;
        host.Host.Start();
        var output = new StringWriter();

        var code = new HeadlessAutomation(host).RunFile(Script, output);

        // On failure the message carries the script's output and the last 40 log lines.
        Assert.True(code == 0, output + Environment.NewLine + string.Join(Environment.NewLine, host.Log.Lines().TakeLast(40)));
        Assert.Equal(SceneNames.Offsite, host.ActiveSceneName);
        var lines = host.Log.Lines();
        Assert.Contains("On BACK to video", lines);
        Assert.Contains("EndReached Video", lines);
        foreach (var floor in new[] { "GroundFloor", "SecondFloor", "ThirdFloor" })
        {
            Assert.Contains("onLEDLoopsFinished: " + floor, lines);
        }

        // One permission dialog for the gallery, at the first save only.
        Assert.Equal(2, lines.Count(l => l == "Permission result: Granted"));
        var album = Path.Combine(host.Host.Gallery.PicturesFolder, "Quorvane");
        // In ordinal order a space sorts before a full stop, so the "(1)" copy, the second photo,
        // comes first.
        Assert.Equal(["STONESHEARTHETIDES (1).jpg", "STONESHEARTHETIDES.jpg"], Directory.GetFiles(album).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
