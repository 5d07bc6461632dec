using Quorvane.Desktop.Panel.Sections;
using Quorvane.Engine.Logging;

namespace Quorvane.Desktop.Tests;

public class LogSectionTests
{
    [Fact]
    public void TheFilterMatchesAnyCaseAndFollowsNewLines()
    {
        using var log = new DebugLog();
        var section = new LogSection(log);
        log.Write(LogLevel.Info, "Loading LandingScene");
        log.Write(LogLevel.Info, "Location: 1 2");
        section.Filter = "landing";
        section.Refresh();
        Assert.Equal(["Loading LandingScene"], section.Shown.Select(e => e.Text));

        log.Write(LogLevel.Warning, "back to landing");
        log.Write(LogLevel.Info, "unrelated");
        section.Refresh();
        Assert.Equal(["Loading LandingScene", "back to landing"], section.Shown.Select(e => e.Text));

        section.Filter = "";
        section.Refresh();
        Assert.Equal(4, section.Shown.Count());
    }

    [Fact]
    public void ItKeepsOnlyTheNewestLines()
    {
        using var log = new DebugLog(capacity: 20000);
        var section = new LogSection(log);
        for (var i = 0; i < LogSection.Capacity + 10; i++)
        {
            log.Write(LogLevel.Info, $"line {i}");
        }

        section.Refresh();
        Assert.Equal(LogSection.Capacity, section.Shown.Count());
        Assert.Equal("line 10", section.Shown.First().Text);
    }
}
