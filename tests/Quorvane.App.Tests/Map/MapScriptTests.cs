using Quorvane.App.Automation;
using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;
using Quorvane.ContentServer;

namespace Quorvane.App.Tests.Map;

public sealed class MapScriptTests
{
    private static string ScriptsFolder => Path.Combine(Path.GetDirectoryName(ContentLocator.Find())!, "scripts", "map");

    [Fact]
    public async Task The_walk_script_downloads_ahead_activates_the_next_poi_and_opens_its_video()
    {
        await using var server = await ContentServerHost.StartAsync(new ContentServerOptions { Folder = Path.Combine(ContentLocator.Find(), "videos") });
        using var host = new HeadlessHost(video: new ScriptedVideo { Length = 0.5 }, start: false);
        DownloadSettings.For(host.Runtime).BaseUrl = server.BaseUrl;
        host.Host.Start();
        var output = new StringWriter();

        var code = new HeadlessAutomation(host).RunFile(Path.Combine(ScriptsFolder, "walk.qscript"), output);

        Assert.True(code == 0, output + Environment.NewLine + string.Join(Environment.NewLine, host.Log.Lines().TakeLast(40)));
        Assert.True(File.Exists(Path.Combine(host.DataPath, "point2.mp4")));
        Assert.Equal("47.900269, 2.617990", GlobalVariable.Instance.chosenPOI!.location);
    }

    [Theory]
    [InlineData("walk-to-poi 2.5", "'2.5' is not a POI index")]
    [InlineData("walk-to 47.9 2.6 0", "a pace of 0 is not between 0 and 100")]
    [InlineData("tap-poi 2 flag", "'flag' is not a part of a marker")]
    [InlineData("expect-download point1.mp4 gone", "'gone' is not a download state")]
    public void Malformed_map_commands_name_their_fault(string line, string message)
    {
        var e = Assert.Throws<ScriptErrorException>(() => ScriptParser.Parse(line, "x.qscript"));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
