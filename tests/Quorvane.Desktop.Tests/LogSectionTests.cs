/*
 * Exercises the panel's log section against a DebugLog made fresh in each test. Two tests write
 * entries, call Refresh and read Shown, so they pin the lines as they stand after a refresh. The
 * third calls no Refresh: it draws whole panel frames into a FakePainter, and the lines have to
 * appear from that alone.
 */
using System.Numerics;
using Quorvane.Desktop.Layout;
using Quorvane.Desktop.Panel;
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
        // All four entries return once the filter is empty, so filtering hides lines and does not
        // discard them.
        Assert.Equal(4, section.Shown.Count());
    }

    [Fact]
    public void ItKeepsOnlyTheNewestLines()
    {
        // The log must hold at least LogSection.Capacity + 10 entries; otherwise its own limit,
        // not the section's, would decide which lines are lost.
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

    [Fact]
    public void ALineTooLongForTheBoxEndsInAnEllipsisAndShowsWholeUnderTheMouse()
    {
        using var log = new DebugLog();
        var section = new LogSection(log);
        var painter = new FakePainter();
        var ui = new PanelUi(painter);
        var input = new PanelInput();
        var area = new PanelRect(0, 0, 300, 600);
        var longLine = "Predownload video: point5.mp4 from http://127.0.0.1:8080/videos/point5.mp4 after 3 tries";
        log.Write(LogLevel.Info, "short");
        log.Write(LogLevel.Info, longLine);
        void Frame(Vector2 mouse)
        {
            input.SetMouse(mouse, false);
            painter.ClearFrame();
            ui.Begin(area, input);
            section.Draw(ui);
            ui.End();
        }

        // The mouse is outside the area, so no line is hovered and the tail "3 tries" must be
        // painted nowhere.
        Frame(new Vector2(-10, -10));
        var cut = painter.Texts.Single(t => t.Text.EndsWith(PanelUi.Ellipsis, StringComparison.Ordinal));
        Assert.StartsWith("Predownload video:", cut.Text, StringComparison.Ordinal);
        Assert.True(painter.MeasureText(cut.Text, PanelTheme.FontSize).X <= area.Width - 20, cut.Text);
        Assert.Contains("short", painter.Texts.Select(t => t.Text));
        Assert.DoesNotContain(painter.Texts, t => t.Text.Contains("3 tries", StringComparison.Ordinal));

        // Over the cut line: the whole text, wrapped under the box, nothing lost.
        Frame(cut.At + new Vector2(5, 5));
        // Joins the pieces painted more than 20 units below the cut line. Spaces are removed from
        // both sides of the comparison, because wrapping may swallow the space at a line break.
        var under = string.Concat(painter.Texts.Where(t => t.At.Y > cut.At.Y + 20 && !t.Text.EndsWith(PanelUi.Ellipsis, StringComparison.Ordinal)).Select(t => t.Text));
        Assert.Contains(longLine.Replace(" ", "", StringComparison.Ordinal), under.Replace(" ", "", StringComparison.Ordinal), StringComparison.Ordinal);
    }
}
