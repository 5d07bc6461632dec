/*
 * Runs whole walks through the app from text scripts, without a window, and checks how the script
 * parser rejects bad map commands. The two walk tests start a local content server over the videos
 * folder, point the app's download settings at it, start the app and hand a script to
 * HeadlessAutomation. A return code of 0 means that the script passed. The last test needs neither
 * server nor host, because its faults are found while parsing.
 */
using Quorvane.App.Automation;
using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;
using Quorvane.ContentServer;

namespace Quorvane.App.Tests.Map;

public sealed class MapScriptTests
{
    /// <summary>
    /// The scripts folder is a sibling of the content folder, so the path goes up one level from
    /// what ContentLocator finds.
    /// </summary>
    private static string ScriptsFolder => Path.Combine(Path.GetDirectoryName(ContentLocator.Find())!, "scripts", "map");

    [Fact]
    public async Task The_walk_script_downloads_ahead_activates_the_next_poi_and_opens_its_video()
    {
        await using var server = await ContentServerHost.StartAsync(new ContentServerOptions { Folder = Path.Combine(ContentLocator.Find(), "videos") });
        // The host is built unstarted so that BaseUrl can be set before Start; the server's
        // address is known once it runs. The half-second video keeps the wait for its end short.
        using var host = new HeadlessHost(video: new ScriptedVideo { Length = 0.5 }, start: false);
        DownloadSettings.For(host.Runtime).BaseUrl = server.BaseUrl;
        host.Host.Start();
        var output = new StringWriter();

        var code = new HeadlessAutomation(host).RunFile(Path.Combine(ScriptsFolder, "walk.qscript"), output);

        // On failure the message carries the script's output and the last 40 log lines, since the
        // exit code alone does not tell which step failed.
        Assert.True(code == 0, output + Environment.NewLine + string.Join(Environment.NewLine, host.Log.Lines().TakeLast(40)));
        Assert.True(File.Exists(Path.Combine(host.DataPath, "point2.mp4")));
        Assert.Equal("47.900269, 2.617990", GlobalVariable.In(host.Runtime).chosenPOI!.location);
    }

    [Fact]
    public async Task Back_from_a_video_the_map_follows_every_fix_and_the_next_poi_activates()
    {
        // The video scene starts the location service with its own 10 m update distance; back on
        // the map, a walk that ends less than 10 m past the last reported fix must still arrive.
        await using var server = await ContentServerHost.StartAsync(new ContentServerOptions { Folder = Path.Combine(ContentLocator.Find(), "videos") });
        using var host = new HeadlessHost(video: new ScriptedVideo { Length = 0.5 }, start: false);
        DownloadSettings.For(host.Runtime).BaseUrl = server.BaseUrl;
        host.Host.Start();
        var site = MapScene.Site;
        // Index 5 must match the POI in the script's second walk, because expect-position compares
        // the phone with these coordinates.
        var next = site.Pois[5].Position;
        // The invariant culture keeps a decimal point on machines that write a comma, and at most
        // six decimals are printed: 2.61799 stays 2.61799, without padding.
        string Text(double v) => v.ToString("0.######", System.Globalization.CultureInfo.InvariantCulture);
        // The order matters: dialogs, onboarding and the safety popup are dismissed before the
        // first walk, and the video is played to its end before the second. That second walk is
        // the one under test, as it starts after the video scene has handed back to the map.
        var script = ScriptParser.Parse($"""
            expect-scene LandingScene 30
            preset on-site
            wait 0.5
            tap BeginButton
            answer-dialog allow 3
            answer-dialog allow 3
            expect-scene RARez 25
            wait 0.5
            tap OnboardingNextButton
            tap OnboardingGotItButton
            expect-log "ShowSafetyOverlay - showPopup" 5
            wait 0.5
            tap SafetyGotItButton
            expect-log "MapSceneManager enableTouchMap" 2
            walk-to-poi 3 20
            expect-poi-active 3 5
            expect-download point3.mp4 cached 30
            tap "Start Bubble"
            expect-scene VideoScene 3
            expect-log "Video Is Ready - hide overlay and play video" 15
            tap StartButton
            expect-video ended 30
            expect-scene RARez 3
            walk-to-poi 5 20
            expect-position {Text(next.Latitude)} {Text(next.Longitude)} 1 2
            expect-poi-active 5 5
            """, "back-from-video.qscript", ScriptCommandSet.ForApp());
        var output = new StringWriter();

        var code = new HeadlessAutomation(host).Run(script, output, ".");

        Assert.True(code == 0, output + Environment.NewLine + string.Join(Environment.NewLine, host.Log.Lines().TakeLast(40)));
    }

    /// <summary>
    /// One case for each kind of fault: a fractional index, a pace at the excluded lower bound of
    /// 0, an unknown marker part and an unknown download state.
    /// </summary>
    [Theory]
    [InlineData("walk-to-poi 2.5", "'2.5' is not a POI index")]
    [InlineData("walk-to 47.9 2.6 0", "a pace of 0 is not between 0 and 100")]
    [InlineData("tap-poi 2 flag", "'flag' is not a part of a marker")]
    [InlineData("expect-download point1.mp4 gone", "'gone' is not a download state")]
    public void Malformed_map_commands_name_their_fault(string line, string message)
    {
        var e = Assert.Throws<ScriptErrorException>(() => ScriptParser.Parse(line, "x.qscript", ScriptCommandSet.ForApp()));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
