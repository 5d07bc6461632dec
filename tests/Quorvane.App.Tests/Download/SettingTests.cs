/*
 * Pins down the rules for download settings, video names and progress texts. The two theories
 * share a pattern: a null problem means the input is accepted, and other values are a fragment
 * that the reported problem must contain. The manager test needs a running rig, while the others
 * call the checked types directly.
 */
using Quorvane.App.Common.Scripts;

namespace Quorvane.App.Tests.Download;

public sealed class SettingTests
{
    [Theory]
    [InlineData("https://media.example.org/videos/", null)]
    [InlineData("https://media.example.org/artwalk/videos/", null)]
    [InlineData("http://127.0.0.1:8642/videos/", null)]
    [InlineData("http://localhost:5000/videos/", null)]
    [InlineData("http://[::1]:5000/videos/", null)]
    [InlineData("http://media.example.org/videos/", "plain http is only allowed")]
    [InlineData("https://media.example.org/video/", "does not end with '/videos/'")]
    [InlineData("https://media.example.org/videos", "does not end with '/videos/'")]
    [InlineData("https://media.example.org/videos/?key=1", "query")]
    [InlineData("https://user:pw@media.example.org/videos/", "credentials")]
    [InlineData("ftp://media.example.org/videos/", "scheme is 'ftp'")]
    [InlineData("/videos/", "not an absolute URL")]
    [InlineData("", "empty")]
    public void A_base_url_is_https_with_a_videos_path_or_loopback_http(string url, string? problem)
    {
        // The rule is tested twice, through Check and through the BaseUrl initialiser, so that the
        // two cannot drift apart: what Check accepts is stored unchanged, and what it reports
        // makes the initialiser throw.
        var found = DownloadSettings.Check(url);
        if (problem is null)
        {
            Assert.Null(found);
            Assert.Equal(url, new DownloadSettings { BaseUrl = url }.BaseUrl);
        }
        else
        {
            Assert.NotNull(found);
            Assert.Contains(problem, found, StringComparison.Ordinal);
            var e = Assert.Throws<ArgumentException>(() => new DownloadSettings { BaseUrl = url });
            Assert.Contains($"BASE_URL \"{url}\"", e.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task The_manager_follows_the_app_setting_unless_its_own_is_set()
    {
        await using var rig = await DownloadRig.StartAsync();
        var manager = rig.Manager;
        Assert.Equal(rig.Server.BaseUrl, manager.BASE_URL);

        // With no value of its own, the manager reads the app setting at each use, so a change
        // after start-up shows at once.
        DownloadSettings.For(rig.Runtime).BaseUrl = "https://media.example.org/videos/";
        Assert.Equal("https://media.example.org/videos/", manager.BASE_URL);

        // From here on the manager's own value wins, even over a later change of the app setting.
        // Its setter refuses plain http to a remote host, just as the setting does.
        manager.BASE_URL = "http://127.0.0.1:9/videos/";
        DownloadSettings.For(rig.Runtime).BaseUrl = "https://other.example.org/videos/";
        Assert.Equal("http://127.0.0.1:9/videos/", manager.BASE_URL);
        Assert.Throws<ArgumentException>(() => manager.BASE_URL = "http://media.example.org/videos/");
    }

    /// <summary>
    /// Spaces, "#", "?" and a leading dot are accepted, whereas separators, ".." and control
    /// characters are refused.
    /// </summary>
    [Theory]
    [InlineData("point1.mp4", null)]
    [InlineData("clip #1 ?.mp4", null)]
    [InlineData(".hidden.mp4", null)]
    [InlineData("a/b", "path separator")]
    [InlineData("a..b", "\"..\"")]
    [InlineData("", "empty")]
    [InlineData("tab\there", "control character")]
    public void Video_names_are_plain_file_names(string name, string? problem)
    {
        var found = VideoName.Problem(name);
        if (problem is null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.Contains(problem, found, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Progress_texts_for_the_screens()
    {
        // With a total the text is a percentage, 42 of 100 giving 42 %. Without one it falls back
        // to the amount received, where 1572864 / 1048576 gives 1.5 MB, and Percent is null.
        Assert.Equal("absent", DownloadProgress.Absent.ToString());
        Assert.Equal("downloading 42 %", new DownloadProgress(DownloadState.Downloading, 42, 100, null).ToString());
        Assert.Equal("downloading 1.5 MB", new DownloadProgress(DownloadState.Downloading, 1572864, null, null).ToString());
        Assert.Null(new DownloadProgress(DownloadState.Downloading, 5, null, null).Percent);
        Assert.Equal("cached", new DownloadProgress(DownloadState.Cached, 0, 0, null).ToString());
        Assert.Equal("failed: HTTP/1.1 404 Not Found", new DownloadProgress(DownloadState.Failed, 0, null, "HTTP/1.1 404 Not Found").ToString());
    }
}
