/*
 * Drives the panel's walk section one frame at a time with made-up mouse and keyboard input, then
 * checks the simulated device behind it and the texts the section painted. Frame is the single
 * step the helpers build on: it loads the input, clears the painter and draws the section. Click
 * and TypeInto find their targets by the label painted in the latest frame, so they draw one
 * before looking. The painter, input and UI are shared within a test, so focus and typed text
 * carry over from frame to frame.
 */
using System.Globalization;
using System.Numerics;
using Quorvane.App.Hosting;
using Quorvane.Desktop.Layout;
using Quorvane.Desktop.Panel;
using Quorvane.Desktop.Panel.Sections;
using Quorvane.Phone.Simulation.Device;

namespace Quorvane.Desktop.Tests;

public sealed class WalkSectionTests : IDisposable
{
    private static readonly PanelRect Area = new(0, 0, 420, 900);
    /// <summary>
    /// Outside Area, so a frame with the mouse here points at no control.
    /// </summary>
    private static readonly Vector2 Away = new(-10, -10);
    private readonly FakePainter _painter = new();
    private readonly PanelInput _input = new();
    private readonly HeadlessHost _host = new(start: false);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quorvane-walk-" + Guid.NewGuid().ToString("N"));
    private readonly PanelUi _ui;
    private readonly WalkSection _section;

    public WalkSectionTests()
    {
        Directory.CreateDirectory(_folder);
        _ui = new PanelUi(_painter);
        _section = new WalkSection(_host.Device, _host.Runtime);
    }

    private SimulatedDevice Device => _host.Device;

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The keys callback must run after the two clears, or its input would be wiped before the
    /// section is drawn. Clearing the painter first means Texts holds this frame's texts alone.
    /// </summary>
    private void Frame(Vector2 mouse, bool down, Action<PanelInput>? keys = null)
    {
        _input.ClearTyping();
        _input.HeldLetters.Clear(); // the window reads the held keys afresh every frame
        _input.SetMouse(mouse, down);
        keys?.Invoke(_input);
        _painter.ClearFrame();
        _ui.Begin(Area, _input);
        _section.Draw(_ui);
        _ui.End();
    }

    private List<string> Texts => _painter.Texts.ConvertAll(t => t.Text);

    /// <summary>
    /// Single makes the test fail when the label is missing or painted twice; the text must match
    /// exactly, brackets included.
    /// </summary>
    private Vector2 At(string text) => _painter.Texts.Single(t => t.Text == text).At + new Vector2(2, 2);

    /// <summary>
    /// Press and release take separate frames at the same point. The release frame is the last one
    /// drawn, so a test that checks changed texts draws another frame first.
    /// </summary>
    private void Click(string label)
    {
        Frame(Away, false);
        var at = At(label);
        Frame(at, true);
        Frame(at, false);
    }

    /// <summary>Clicks into the field whose label is shown, types the text and presses Enter.</summary>
    private void TypeInto(string label, string text)
    {
        Frame(Away, false);
        // The box lies right of its label: 0.8 of 420 puts the click at x = 336, on the label's
        // row.
        var box = new Vector2(Area.Width * 0.8f, At(label).Y + 4);
        Frame(box, true);
        Frame(box, false);
        Assert.True(_ui.HasKeyboardFocus, $"the field '{label}' takes the keyboard");
        // Empties the field one Backspace per frame; an old text longer than 200 characters would
        // not be fully removed.
        for (var i = 0; i < 200; i++)
        {
            Frame(Away, false, k => k.Keys = PanelKeys.Backspace);
        }

        Frame(Away, false, i => i.Chars.AddRange(text.Select(c => (int)c)));
        Frame(Away, false, i => i.Keys = PanelKeys.Enter);
    }

    [Theory]
    [InlineData("", 0f, 0f)]
    [InlineData("i", 0f, 1f)]
    [InlineData("k", 0f, -1f)]
    [InlineData("l", 1f, 0f)]
    [InlineData("j", -1f, 0f)]
    [InlineData("il", 1f, 1f)]
    [InlineData("ik", 0f, 0f)]
    [InlineData("wasd", 0f, 0f)] // the map's keys are not the walk's
    public void The_held_letters_set_the_walking_direction(string held, float east, float north)
    {
        // Opposite letters cancel, so "ik" gives 1 - 1 = 0 north, while "il" gives (1, 1), a
        // diagonal that is not scaled to length 1.
        Frame(Away, false, i =>
        {
            foreach (var c in held)
            {
                i.HeldLetters.Add(c);
            }
        });

        Assert.Equal(new Vector2(east, north), Device.Walk.Direction);
    }

    [Fact]
    public void Holding_i_walks_the_phone_north_at_walking_speed_and_the_multipliers_speed_it_up()
    {
        var start = Device.Position;
        _host.Host.Start();
        // One frame with the letter held sets the direction, which stays in force while the clock
        // advances; the next frame, with no letters, sets it back to zero.
        Frame(Away, false, i => i.HeldLetters.Add('i'));
        _host.Advance(2);
        Frame(Away, false);
        Assert.Equal(Vector2.Zero, Device.Walk.Direction);
        // Two seconds at multiplier 1, with a tolerance of 0.1.
        Assert.Equal(2 * SimulatedDevice.WalkingSpeed, Device.Walk.Distance, 0.1);
        Assert.True(Device.Position.Latitude > start.Latitude, "north");
        Assert.Equal(start.Longitude, Device.Position.Longitude, 9);

        Click("×5");
        Assert.Equal(5, Device.Walk.Multiplier);
        Frame(Away, false);
        Assert.Contains("[×5]", Texts);
        Assert.Contains("×1", Texts);
        Click("×20");
        Assert.Equal(20, Device.Walk.Multiplier);
    }

    [Fact]
    public void On_the_map_the_section_spoofs_the_walk_and_arms_the_teleport()
    {
        Frame(Away, false);
        Assert.Contains("Spoof and Teleport act on the map.", Texts);

        // The visitor's map hides its own buttons (no debug entry in this run); the panel's act.
        using var map = new HeadlessHost(firstScene: App.Common.Scripts.SceneNames.Map);
        map.Step(5);
        Assert.Null(map.Find("DebugControls"));
        // A second section bound to the map's host, because _section acts on the device of _host.
        // It is drawn through the same painter, so At and Texts now read its labels.
        var section = new WalkSection(map.Device, map.Runtime);
        void Draw(Vector2 mouse, bool down)
        {
            _input.SetMouse(mouse, down);
            _painter.ClearFrame();
            _ui.Begin(Area, _input);
            section.Draw(_ui);
            _ui.End();
        }

        void Press(string label)
        {
            Draw(Away, false);
            var at = At(label);
            Draw(at, true);
            Draw(at, false);
        }

        Press("Spoof");
        Assert.True(map.Log.Contains("EnableSpoofLocation"));
        Press("Teleport");
        Assert.True(map.FindComponent<App.Map.Scripts.TeleportControl>()!.armed);
        // The hint depends on the armed state, so it takes a fresh frame after the press to
        // appear.
        Draw(Away, false);
        Assert.Contains("Tap the map where the visitor should be.", Texts);
    }

    [Fact]
    public void A_gpx_file_plays_pauses_and_stops_and_a_missing_one_says_why()
    {
        var path = Path.Combine(_folder, "loop.gpx");
        // Two track points 0.001° of latitude apart, roughly 111 m due north. The invariant
        // culture keeps a decimal point in the coordinates whatever the machine's locale.
        File.WriteAllText(path, "<gpx version=\"1.1\"><trk><trkseg>"
            + string.Create(CultureInfo.InvariantCulture, $"<trkpt lat=\"{Device.Latitude}\" lon=\"{Device.Longitude}\"/><trkpt lat=\"{Device.Latitude + 0.001}\" lon=\"{Device.Longitude}\"/>")
            + "</trkseg></trk></gpx>");

        TypeInto("GPX file", Path.Combine(_folder, "missing.gpx"));
        Click("Play");
        Frame(Away, false);
        Assert.Equal(GpxPlayerState.Stopped, Device.Track.State);
        Assert.Contains(Texts, t => t.Contains("missing.gpx", StringComparison.Ordinal));

        // The spaces around the path must not stop the file from being found. This successful
        // start also has to clear the earlier message about the missing file.
        TypeInto("GPX file", "  " + path + " ");
        Click("Play");
        Assert.Equal(GpxPlayerState.Playing, Device.Track.State);
        Frame(Away, false);
        Assert.DoesNotContain(Texts, t => t.Contains("missing.gpx", StringComparison.Ordinal));
        // No time is advanced after Play, so progress is still 0 %.
        Assert.Contains("Playing, 0 %", Texts);

        Click("Pause");
        Assert.Equal(GpxPlayerState.Paused, Device.Track.State);
        Click("Stop");
        Assert.Equal(GpxPlayerState.Stopped, Device.Track.State);
    }

    [Fact]
    public void The_track_speed_field_sets_the_players_multiplier()
    {
        // TypeInto finishes with Enter.
        TypeInto("Track speed ×", "2.5");
        Frame(Away, false);
        Assert.Equal(2.5, Device.Track.SpeedMultiplier);
    }
}
