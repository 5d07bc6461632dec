using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;
using Quorvane.Media.Video;
using Quorvane.Sdk.Video;

namespace Quorvane.App.Tests.Shell;

/// <summary>
/// A damaged install still reaches the app: a splash file that cannot play is logged once, naming
/// it, and the splash ends as if the video had ended; a truncated one plays what it has and ends.
/// Real content, the real decoder, only the splash file replaced.
/// </summary>
[Collection(Video.FfmpegCollection.Name)]
public sealed class SplashFaultTests
{
    public enum SplashFault
    {
        Missing,
        Empty,
        Truncated,
        Text,
    }

    [Theory]
    [InlineData(SplashFault.Missing)]
    [InlineData(SplashFault.Empty)]
    [InlineData(SplashFault.Truncated)]
    [InlineData(SplashFault.Text)]
    public void A_splash_that_cannot_play_whole_still_opens_the_landing_screen(SplashFault fault)
    {
        var content = ContentWithSplash(fault);
        try
        {
            using var host = new HeadlessHost(contentRoot: content, video: new FfmpegVideoBackendFactory());
            GlobalVariable.In(host.Runtime).UserReachedOnsite = true;

            Assert.True(host.WaitForScene(SceneNames.Landing, 30), string.Join("\n", host.Log.Lines().TakeLast(15)));
            var log = host.Log.Lines();
            Assert.Single(log, l => l == "EndReached Video");
            Assert.False(GlobalVariable.In(host.Runtime).UserReachedOnsite, "the splash's end cleared the flags");
            var splash = Path.Combine(content, SplashVideoFileName);
            // The player's summary at an ordinary end is not a complaint.
            var complaints = log.Where(l => l.StartsWith("VideoPlayer: ", StringComparison.Ordinal) && !l.Contains(" ended after ", StringComparison.Ordinal)).ToList();
            var complaint = Assert.Single(complaints);
            Assert.Contains(splash, complaint, StringComparison.Ordinal);
            Assert.True(log.Count(l => l == "Preparing Video") < 200, "the splash does not wait for ever");
            if (fault == SplashFault.Truncated)
            {
                // What the file has is played, and its end is the ordinary one.
                Assert.Contains("Done Preparing Video", log);
                Assert.Contains("Done Playing Video", log);
                Assert.Contains("truncated", complaint, StringComparison.Ordinal);
            }
            else
            {
                Assert.DoesNotContain("Done Preparing Video", log);
            }
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    private const string SplashVideoFileName = Splash.Scripts.SplashVideoPlayer.VideoFileName;

    /// <summary>A content folder that links to the real one's parts and holds a splash with the fault.</summary>
    private static string ContentWithSplash(SplashFault fault)
    {
        var real = ContentLocator.Find();
        var dir = Path.Combine(Path.GetTempPath(), "quorvane-splash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        foreach (var sub in Directory.GetDirectories(real))
        {
            Directory.CreateSymbolicLink(Path.Combine(dir, Path.GetFileName(sub)), sub);
        }

        var splash = Path.Combine(dir, SplashVideoFileName);
        var whole = File.ReadAllBytes(Path.Combine(real, SplashVideoFileName));
        switch (fault)
        {
            case SplashFault.Empty:
                File.WriteAllBytes(splash, []);
                break;
            case SplashFault.Truncated:
                File.WriteAllBytes(splash, whole[..(whole.Length / 2)]);
                break;
            case SplashFault.Text:
                File.WriteAllText(splash, "<html><body>Not the splash.</body></html>\n");
                break;
        }

        return dir;
    }
}
