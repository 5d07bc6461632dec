/*
 * Drives the panel's Motion section without a window and compares what it paints with the state of
 * the headless host's device. Frame draws the section once for a given mouse state, and Click
 * strings three frames together to press a labelled control. The last theory goes past the panel
 * and calls PhoneTurning.Turn directly. Painter, input and host are shared by the frames of one
 * test; xUnit makes a new instance for the next.
 */
using System.Numerics;
using Quorvane.App.Hosting;
using Quorvane.Desktop.Input;
using Quorvane.Desktop.Layout;
using Quorvane.Desktop.Panel;
using Quorvane.Desktop.Panel.Sections;

namespace Quorvane.Desktop.Tests;

/// <summary>The panel's Motion section and the right-drag that turns the phone.</summary>
public sealed class MotionSectionTests : IDisposable
{
    private static readonly PanelRect Area = new(0, 0, 420, 900);
    private readonly FakePainter _painter = new();
    private readonly PanelInput _input = new();
    private readonly HeadlessHost _host = new(start: false);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Its_buttons_and_switches_change_the_phone_and_its_readouts_follow()
    {
        var device = _host.Device;
        device.SetAttitude(45, 120, 15);
        var section = new MotionSection(device, _host.Runtime);
        var ui = new PanelUi(_painter);

        Frame(ui, section, new Vector2(-10, -10), false);
        Assert.Contains("no 360° video shown", Texts());
        Assert.Contains("45.0° true", Texts());

        Click(ui, section, "Upright");
        // Upright sets pitch and roll but keeps the heading of 45 set at the start.
        Assert.Equal((45f, 90f, 0f), (device.Heading, device.Pitch, device.Roll));
        Click(ui, section, "Flat");
        Assert.Equal(0f, device.Pitch);

        Click(ui, section, "Has gyroscope");
        Assert.False(device.GyroscopePresent);
        Click(ui, section, "Has compass");
        Assert.False(device.CompassPresent);
        // One more frame with the mouse away, because a readout painted before the switch took the
        // release would still show the old state.
        Frame(ui, section, new Vector2(-10, -10), false);
        Assert.Contains("no gyroscope", Texts());
        Assert.Contains("no compass", Texts());
    }

    [Fact]
    public void Dragging_the_heading_slider_turns_the_phone()
    {
        var device = _host.Device;
        device.SetAttitude(0, 90, 0);
        var section = new MotionSection(device, _host.Runtime);
        var ui = new PanelUi(_painter);
        Frame(ui, section, new Vector2(-10, -10), false);
        // The slider's value is drawn right of its bar, on the bar's row: a drag from the bar's
        // middle to just short of its right end turns the phone most of the way round.
        var label = _painter.Texts.FindIndex(t => t.Text == "Heading °");
        // Relies on paint order: the text painted straight after the label is the slider's value.
        var value = _painter.Texts[label + 1].At;
        var y = value.Y + 6;
        // Press, move and release are separate frames, as the panel sees one mouse state per
        // frame.
        Frame(ui, section, new Vector2(value.X - 120, y), true);
        Frame(ui, section, new Vector2(value.X - 60, y), true);
        Frame(ui, section, new Vector2(value.X - 60, y), false);

        Assert.InRange(device.Heading, 300f, 359.9f);
        Assert.Equal(90f, device.Pitch);
    }

    /// <summary>
    /// Each row starts at heading 0 and pitch 90, and a unit of drag turns a quarter of a degree:
    /// 40 gives 10. A drag of -40 gives -10, which wraps to 350. Window y grows downward, so -40
    /// raises the pitch from 90 to 100.
    /// </summary>
    [Theory]
    [InlineData(40f, 0f, 10f, 90f)] // drag right: turn right
    [InlineData(-40f, 0f, 350f, 90f)] // drag left: turn left
    [InlineData(0f, -40f, 0f, 100f)] // drag up (window y shrinks): look up
    [InlineData(0f, 40f, 0f, 80f)] // drag down: look down
    public void A_right_drag_over_the_phone_turns_it_like_a_hand(float dx, float dy, float heading, float pitch)
    {
        var device = _host.Device;
        device.SetAttitude(0, 90, 0);

        PhoneTurning.Turn(device, new Vector2(dx, dy));

        Assert.Equal(heading, device.Heading, 3);
        Assert.Equal(pitch, device.Pitch, 3);
    }

    private List<string> Texts() => _painter.Texts.Select(t => t.Text).ToList();

    /// <summary>
    /// The texts are cleared before drawing, so a lookup finds this frame's positions and not stale
    /// ones.
    /// </summary>
    private void Frame(PanelUi ui, MotionSection section, Vector2 mouse, bool down)
    {
        _input.SetMouse(mouse, down);
        _painter.Texts.Clear();
        ui.Begin(Area, _input);
        section.Draw(ui);
        ui.End();
    }

    /// <summary>
    /// The first frame, with the mouse away, paints the label so that its position can be read; the
    /// next two press and release just inside its corner. A label that is not painted makes First
    /// throw.
    /// </summary>
    private void Click(PanelUi ui, MotionSection section, string label)
    {
        Frame(ui, section, new Vector2(-10, -10), false);
        var at = _painter.Texts.First(t => t.Text == label).At + new Vector2(2, 2);
        Frame(ui, section, at, true);
        Frame(ui, section, at, false);
    }
}
