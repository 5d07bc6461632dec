/*
 * Checks how DevicePanel arranges its sections, using a FakePainter that keeps the drawn texts
 * instead of a window. Each test adds small Section objects, whose place decides where they stand,
 * and then compares the titles in order. The second test also draws the panel, to see that the
 * replaced section is gone from the picture too.
 */
using Quorvane.Desktop.Layout;
using Quorvane.Desktop.Panel;
using Quorvane.Engine.Core;

namespace Quorvane.Desktop.Tests;

public sealed class DevicePanelTests
{
    [Fact]
    public void Sections_stand_in_the_order_of_their_places_whatever_order_they_are_added_in()
    {
        using var runtime = new Runtime();
        var panel = new DevicePanel(runtime, new FakePainter());
        foreach (var place in new[] { PanelPlace.Log, PanelPlace.Gallery, PanelPlace.Location, PanelPlace.Motion, PanelPlace.Phone, PanelPlace.App, PanelPlace.Ar })
        {
            panel.Add(new Section(place.ToString(), place));
        }

        // Titles are the names of the places, so this list spells out the expected order.
        Assert.Equal(["Location", "Phone", "Ar", "Motion", "Gallery", "App", "Log"], panel.Sections.Select(s => s.Title));
    }

    [Fact]
    public void A_section_added_at_a_taken_place_stands_there_instead_and_the_panel_draws_it()
    {
        using var runtime = new Runtime();
        var painter = new FakePainter();
        var panel = new DevicePanel(runtime, painter);
        panel.Add(new Section("Location", PanelPlace.Location));
        panel.Add(new Section("Sensors", PanelPlace.Motion));
        panel.Add(new Section("Permissions", PanelPlace.Permissions));
        // Shares its place with Sensors, so it must take that slot between the other two rather
        // than join the end.
        panel.Add(new Section("Motion", PanelPlace.Motion));

        Assert.Equal(["Location", "Motion", "Permissions"], panel.Sections.Select(s => s.Title));
        panel.Draw(new PanelRect(0, 0, 400, 900), new PanelInput());
        // Matches the heading only, since the section's own text ends in "body".
        Assert.Contains(painter.Texts, t => t.Text.EndsWith("Motion", StringComparison.Ordinal));
        Assert.Contains(painter.Texts, t => t.Text == "Motion body");
        Assert.DoesNotContain(painter.Texts, t => t.Text.Contains("Sensors", StringComparison.Ordinal));
    }

    private sealed class Section(string title, PanelPlace place) : IPanelSection
    {
        public string Title => title;

        public PanelPlace Place => place;

        public void Draw(PanelUi ui) => ui.Text(title + " body");
    }
}
