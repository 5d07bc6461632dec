/*
 * Drives the panel's AR section without a window: a headless host runs the atrium scene, and a
 * fake painter records the text the section draws. Frame draws the section once for a given mouse
 * state, and Click finds a control by its recorded label and plays a press and a release on it.
 * The tests then read the effect from the simulated device or the scene's MarkerTracker. Drawing
 * does not advance the host, so the tests step it themselves where the app needs time to react.
 */
using System.Numerics;
using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;
using Quorvane.Desktop.Layout;
using Quorvane.Desktop.Panel;
using Quorvane.Desktop.Panel.Sections;
using Quorvane.Phone.Ar;
using Quorvane.Phone.Simulation.Ar;
using Quorvane.Sdk.Ar;

namespace Quorvane.Desktop.Tests;

public sealed class ArSectionTests : IDisposable
{
    private static readonly PanelRect Area = new(0, 0, 420, 1200);
    private readonly FakePainter _painter = new();
    private readonly PanelInput _input = new();
    private readonly HeadlessHost _host = new(firstScene: SceneNames.Atrium);
    private readonly ArSection _section;
    private readonly PanelUi _ui;

    public ArSectionTests()
    {
        Assert.True(_host.WaitForScene(SceneNames.Atrium, 5));
        _section = new ArSection(_host.Device);
        _ui = new PanelUi(_painter);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void It_shows_the_surroundings_and_tracking_and_its_switches_presets_and_reset_act_on_the_phone()
    {
        _host.Advance(1);
        Frame(new Vector2(-10, -10), false);
        var texts = _painter.Texts.Select(t => t.Text).ToList();
        Assert.Contains("Museum atrium", texts);
        Assert.Contains("Tracking", texts);
        Assert.Contains("none found yet", texts);

        Click("Ground Floor");
        _host.Advance(1);
        // The last frame of Click was painted before the host advanced, so the section is drawn
        // again to show the marker found since.
        Frame(new Vector2(-10, -10), false);
        Assert.Equal(TrackingState.Tracking, _host.FindComponent<MarkerTracker>()!.Find("Ground Floor")!.State);
        Assert.Contains("Ground Floor", _painter.Texts.Select(t => t.Text));

        Click("Lose tracking");
        Assert.Equal(TrackingOverride.Lost, _host.Device.Ar.Override);
        Click("Limited tracking");
        Assert.Equal(TrackingOverride.Limited, _host.Device.Ar.Override);
        // The switch toggles: a second click on the active override returns it to Normal.
        Click("Limited tracking");
        Assert.Equal(TrackingOverride.Normal, _host.Device.Ar.Override);

        var resets = _host.Device.Ar.ResetCount;
        Click("Reset the AR session");
        Assert.Equal(resets + 1, _host.Device.Ar.ResetCount);
        Assert.Empty(_host.FindComponent<MarkerTracker>()!.Tracked);
    }

    [Fact]
    public void Outside_an_ar_scene_it_says_so_and_offers_no_controls()
    {
        _host.Runtime.Scenes.Load(SceneNames.Debug);
        Assert.True(_host.WaitForScene(SceneNames.Debug, 5));

        Frame(new Vector2(-10, -10), false);

        var texts = _painter.Texts.Select(t => t.Text).ToList();
        Assert.Contains("none (not an AR scene)", texts);
        Assert.DoesNotContain("Lose tracking", texts);
    }

    /// <summary>
    /// Clears the recorded texts before drawing, so they hold this frame's labels only. The mouse
    /// at (-10, -10) lies outside Area and hovers over nothing.
    /// </summary>
    private void Frame(Vector2 mouse, bool down)
    {
        _input.SetMouse(mouse, down);
        _painter.Texts.Clear();
        _ui.Begin(Area, _input);
        _section.Draw(_ui);
        _ui.End();
    }

    /// <summary>
    /// The first frame locates the label, and First throws if it is not drawn. The press and the
    /// release need a frame each.
    /// </summary>
    private void Click(string label)
    {
        Frame(new Vector2(-10, -10), false);
        var at = _painter.Texts.First(t => t.Text == label).At + new Vector2(2, 2);
        Frame(at, true);
        Frame(at, false);
    }
}
