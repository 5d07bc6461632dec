/*
 * Draws the permissions section over a headless host's simulated device and checks what it shows
 * and what a click changes. Frame draws the section once and leaves that frame's texts in the
 * painter; the test takes the click position from those texts, then asks the device itself for the
 * new state.
 */
using System.Numerics;
using Quorvane.App.Hosting;
using Quorvane.Desktop.Hosting;
using Quorvane.Desktop.Layout;
using Quorvane.Desktop.Panel;
using Quorvane.Desktop.Panel.Sections;
using Quorvane.Phone.Permissions;

namespace Quorvane.Desktop.Tests;

public sealed class PermissionsSectionTests
{
    private static readonly PanelRect Area = new(0, 0, 420, 900);

    [Fact]
    public void States_are_shown_in_words_that_fit_and_a_click_sets_one()
    {
        using var host = new HeadlessHost(start: false);
        var painter = new FakePainter();
        var input = new PanelInput();
        var ui = new PanelUi(painter);
        var section = new PermissionsSection(new SimulatedDeviceControls(host.Device));
        void Frame(Vector2 mouse, bool down)
        {
            input.SetMouse(mouse, down);
            painter.Texts.Clear();
            ui.Begin(Area, input);
            section.Draw(ui);
            ui.End();
        }

        Frame(new Vector2(-10, -10), false);
        var texts = painter.Texts.Select(t => t.Text).ToList();
        foreach (var raw in Enum.GetNames<PermissionState>())
        {
            // Compares whole strings, so a label fails only if it equals an enum name such as
            // DeniedPermanently.
            Assert.DoesNotContain(raw, texts);
        }

        Assert.Contains("not asked yet", texts);
        Assert.Contains("denied, don't ask again", texts);

        // Two buttons a row: the longest label fits half the panel's width with room to spare.
        var longest = painter.MeasureText("denied, don't ask again", PanelTheme.FontSize).X;
        Assert.True(longest < (Area.Width / 2) - 16, $"{longest} px in a column of {Area.Width / 2} px");

        var camera = host.Device.DeclaredPermissions[0];
        // The first match has to belong to the first declared permission, so the check depends on
        // drawing order. Two pixels inwards puts the click inside the text.
        var at = painter.Texts.First(t => t.Text == "denied, don't ask again").At + new Vector2(2, 2);
        Frame(at, true);
        Frame(at, false);
        Assert.Equal(PermissionState.DeniedPermanently, host.Device.GetPermission(camera));
    }
}
