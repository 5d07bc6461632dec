using Quorvane.Phone.Simulation.Web;
using Quorvane.Platform.Tests.Simulation;

namespace Quorvane.Platform.Tests.Simulation.Web;

public sealed class WebLinkTests
{
    [Theory]
    [InlineData("https://quorvane-museum.example/visit")]
    [InlineData("http://quorvane-museum.example/eu/bisita?from=app#top")]
    [InlineData("  https://quorvane-museum.example/visit\n")]
    public void Http_and_https_addresses_go_to_the_browser(string url)
    {
        using var phone = new PhoneFixture();
        var browser = new RecordingBrowser();
        var opener = new WebLinkOpener(phone.Runtime, browser);
        Assert.True(opener.Open(url));
        Assert.Equal(new Uri(url.Trim()), Assert.Single(browser.Opened));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://quorvane-museum.example/")]
    [InlineData("quorvane-museum.example/visit")]
    [InlineData("https://user:secret@quorvane-museum.example/")]
    [InlineData("https://quorvane-museum.example/a b")]
    [InlineData("https://x.example/;rm -rf ~")]
    [InlineData("")]
    [InlineData("--help")]
    public void Anything_else_is_logged_and_refused(string url)
    {
        using var phone = new PhoneFixture();
        var browser = new RecordingBrowser();
        var opener = new WebLinkOpener(phone.Runtime, browser);
        Assert.False(opener.Open(url));
        Assert.Empty(browser.Opened);
        Assert.StartsWith($"Refused to open the web address '{url}'", phone.Runtime.Log.Lines()[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void The_browser_is_started_directly_with_the_address_as_its_only_argument()
    {
        var psi = XdgOpenBrowser.StartInfoFor("xdg-open", new Uri("https://quorvane-museum.example/visit?a=1&b=$(id)"));
        Assert.Equal("xdg-open", psi.FileName);
        Assert.False(psi.UseShellExecute);
        Assert.Equal("", psi.Arguments);
        Assert.Equal(["https://quorvane-museum.example/visit?a=1&b=$(id)"], psi.ArgumentList);
    }

    [Fact]
    public void A_missing_browser_program_is_reported_not_thrown()
    {
        using var phone = new PhoneFixture();
        var opener = new WebLinkOpener(phone.Runtime, new XdgOpenBrowser { Program = "/nonexistent/quorvane-browser" });
        Assert.False(opener.Open("https://quorvane-museum.example/visit"));
        Assert.StartsWith("The web address https://quorvane-museum.example/visit could not be opened", phone.Runtime.Log.Lines()[^1], StringComparison.Ordinal);
    }
}
