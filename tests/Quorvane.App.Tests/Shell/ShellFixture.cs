using Quorvane.App.Hosting;

namespace Quorvane.App.Tests.Shell;

/// <summary>Starts the app headless and plays the splash through to the landing screen.</summary>
internal static class ShellFixture
{
    public static HeadlessHost AtLanding(ScriptedVideo? video = null)
    {
        var host = new HeadlessHost(video: video ?? new ScriptedVideo { Length = 0.5 });
        Assert.True(host.WaitForScene("LandingScene", 10), "the splash should hand over to the landing screen");
        host.Step(2);
        return host;
    }

    /// <summary>Opens a scene at once, as the debug shortcuts do, and lets it start.</summary>
    public static void Open(HeadlessHost host, string scene)
    {
        host.Runtime.Scenes.Load(scene);
        host.Step(2);
        Assert.Equal(scene, host.ActiveSceneName);
    }
}
