/*
 * Draws the panel's downloads section frame by frame against a running content server and asserts
 * on the texts the fake painter recorded. InitializeAsync brings up the server and a headless host
 * before a test, and DisposeAsync takes them down before the served folder is deleted. Each test
 * builds its own section and PanelUi, then Frame draws one frame and Click strings three frames
 * into a button press. The painter and the input are kept between frames, so a press in one frame
 * can be released in the next.
 */
using System.Numerics;
using Quorvane.App.Hosting;
using Quorvane.ContentServer;
using Quorvane.Desktop.Layout;
using Quorvane.Desktop.Panel;
using Quorvane.Desktop.Panel.Sections;

namespace Quorvane.Desktop.Tests;

public sealed class DownloadsSectionTests : IAsyncLifetime
{
    private static readonly PanelRect Area = new(0, 0, 420, 900);
    private readonly FakePainter _painter = new();
    private readonly PanelInput _input = new();
    /// <summary>
    /// The GUID gives each test its own folder, so tests running side by side do not share or
    /// delete each other's.
    /// </summary>
    private readonly string _served = Path.Combine(Path.GetTempPath(), "quorvane-panel-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost _host = null!;
    private ContentServerHost _server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_served);
        _server = await ContentServerHost.StartAsync(new ContentServerOptions { Folder = _served });
        _host = new HeadlessHost(start: false);
    }

    public async Task DisposeAsync()
    {
        _host.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_served, recursive: true);
    }

    /// <summary>
    /// Only the texts are cleared, and before the drawing, so an assertion after this call sees the
    /// latest frame's texts and no older ones.
    /// </summary>
    private void Frame(PanelUi ui, DownloadsSection section, Vector2 mouse, bool down)
    {
        _input.SetMouse(mouse, down);
        _painter.Texts.Clear();
        ui.Begin(Area, _input);
        section.Draw(ui);
        ui.End();
    }

    /// <summary>Presses and releases the mouse on the text drawn, as a click on that button.</summary>
    private void Click(PanelUi ui, DownloadsSection section, string label)
    {
        // The first frame, with the mouse outside the panel, finds where the label is now. Single
        // throws when the label is missing or drawn twice, and the offset of 2 moves the point off
        // the text's corner.
        Frame(ui, section, new Vector2(-10, -10), false);
        var at = _painter.Texts.Single(t => t.Text == label).At + new Vector2(2, 2);
        Frame(ui, section, at, true);
        Frame(ui, section, at, false);
    }

    [Fact]
    public void It_lists_each_video_and_switches_the_server_and_clears_the_cache()
    {
        // Three bytes under the right name are enough for the section to call the video cached;
        // the other videos have no file and give "absent".
        File.WriteAllBytes(Path.Combine(_host.DataPath, "point1.mp4"), [1, 2, 3]);
        var section = new DownloadsSection(new DownloadsReadout(_host.Runtime), _server);
        var ui = new PanelUi(_painter);

        Frame(ui, section, new Vector2(-10, -10), false);
        var texts = _painter.Texts.Select(t => t.Text).ToList();
        Assert.Contains("point1.mp4", texts);
        Assert.Contains("point5.mp4", texts);
        Assert.Contains("cached", texts);
        Assert.Contains("absent", texts);
        Assert.Contains("up", texts);
        Assert.Contains(_server.BaseUrl, texts);

        foreach (var (mode, label) in DownloadsSection.Modes)
        {
            Click(ui, section, label);
            Assert.Equal(mode, _server.FaultMode);
        }

        Click(ui, section, "Slow");
        // A click's last frame may draw its text before the button acts, so one more frame is
        // drawn to read the new state.
        Frame(ui, section, new Vector2(-10, -10), false);
        Assert.Contains("slow (256 KB/s)", _painter.Texts.Select(t => t.Text));

        Click(ui, section, "Clear the video cache");
        Assert.False(File.Exists(Path.Combine(_host.DataPath, "point1.mp4")));
        Frame(ui, section, new Vector2(-10, -10), false);
        Assert.Contains("1 video removed", _painter.Texts.Select(t => t.Text));
        Assert.DoesNotContain("cached", _painter.Texts.Select(t => t.Text));
    }

    [Fact]
    public void With_another_server_there_are_no_fault_buttons()
    {
        // This constructor takes a function that gives the server; null means there is none here
        // to switch, so a note takes the place of the buttons.
        var section = new DownloadsSection(new DownloadsReadout(_host.Runtime), () => null);
        var ui = new PanelUi(_painter);

        Frame(ui, section, new Vector2(-10, -10), false);

        var texts = _painter.Texts.Select(t => t.Text).ToList();
        Assert.Contains("Videos come from a server given with --base-url.", texts);
        Assert.DoesNotContain("404", texts);
    }
}
