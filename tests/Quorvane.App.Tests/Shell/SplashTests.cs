/*
 * Checks the splash from its first frame to the landing screen, and the lifecycle object that
 * outlives scene changes. A ScriptedVideo takes the decoder's place, so the tests decide after how
 * many ticks the video is ready and how long it lasts, and progress comes only from stepping the
 * host.
 */
using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;

namespace Quorvane.App.Tests.Shell;

public sealed class SplashTests
{
    [Fact]
    public void Splash_plays_its_video_then_clears_the_popup_flags_and_opens_the_landing_screen()
    {
        var video = new ScriptedVideo { Length = 1.0, TicksToPrepare = 4 };
        using var host = new HeadlessHost(video: video);
        host.Step();
        // All three flags are raised while the splash is still running, so the end of the video
        // can be seen to clear two of them and leave the third.
        GlobalVariable.In(host.Runtime).UserReachedOnsite = true;
        GlobalVariable.In(host.Runtime).UserReachedOffsite = true;
        GlobalVariable.In(host.Runtime).UserReachedOffFromOnsite = true;

        Assert.True(host.WaitForScene(SceneNames.Landing, 5));
        var log = host.Log.Lines();
        var url = Path.Combine(host.Runtime.App.AssetFolder, "splashvp8B.webm");
        Assert.Equal(url, video.Created.Single().Url);
        Assert.Contains(url, log);
        Assert.Contains("Preparing Video", log);
        // IndexOf gives -1 for a missing line, which is why the first index is also checked to be
        // at least 0; the order alone would accept a log without it.
        var order = new[] { "Done Preparing Video", "EndReached Video" }.Select(l => log.IndexOf(l)).ToList();
        Assert.True(order[0] >= 0 && order[1] > order[0], "prepared before the end");
        Assert.False(GlobalVariable.In(host.Runtime).UserReachedOnsite);
        Assert.False(GlobalVariable.In(host.Runtime).UserReachedOffsite);
        Assert.True(GlobalVariable.In(host.Runtime).UserReachedOffFromOnsite, "the return-from-map flag keeps its value");
        Assert.True(video.Created.Single().Disposed, "the splash's player goes with its scene");
    }

    [Fact]
    public void A_video_that_never_prepares_keeps_the_splash_on_screen()
    {
        using var host = new HeadlessHost(video: new ScriptedVideo { NeverPrepares = true });
        // 5 s is longer than the scripted video's default length of 2 s, so a splash that counted
        // time instead of waiting for preparation would have ended.
        host.Advance(5);
        Assert.Equal(SceneNames.Splash, host.ActiveSceneName);
        Assert.DoesNotContain("Done Preparing Video", host.Log.Lines());
    }

    [Fact]
    public void The_lifecycle_object_is_made_once_survives_and_keeps_the_screen_awake()
    {
        using var host = ShellFixture.AtLanding();
        Assert.Equal(-1, host.Runtime.Screen.IdleTimeout);
        Assert.NotNull(host.Find("AppStates"));
        ShellFixture.Open(host, SceneNames.Debug);
        // A second scene has been opened by now, so an object made anew for each scene would show
        // up as a second component or a second log line.
        Assert.Single(host.Runtime.Scenes.FindComponents<AppStates>());
        Assert.Single(host.Log.Lines(), l => l == "AppStates OnCreated");
    }
}
