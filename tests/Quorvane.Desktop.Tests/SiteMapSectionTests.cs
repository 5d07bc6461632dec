/*
 * Draws the site map section into a painter that records the drawing, and checks the map picture,
 * the phone's dot and the press that teleports. The constructor builds the host, the panel and the
 * section, then waits until the map is ready. Each Frame call sets the mouse, clears the painter's
 * record and draws the section once; Map and DotCentre then read that record back. The phone's
 * position and the mouse state last from frame to frame within a test, while xUnit builds a new
 * instance for the next one.
 */
using System.Numerics;
using Quorvane.App.Hosting;
using Quorvane.App.Site;
using Quorvane.Desktop.Layout;
using Quorvane.Desktop.Panel;
using Quorvane.Desktop.Panel.Sections;
using Quorvane.Engine.Mathematics;

namespace Quorvane.Desktop.Tests;

public sealed class SiteMapSectionTests : IDisposable
{
    private static readonly PanelRect Area = new(0, 0, 420, 900);
    /// <summary>
    /// DotCentre finds the dot by this exact colour, so it must stay equal to the colour the
    /// section fills it with.
    /// </summary>
    private static readonly Color Dot = Color.FromRgb(30, 110, 220);
    private readonly FakePainter _painter = new();
    private readonly PanelInput _input = new();
    private readonly HeadlessHost _host = new(start: false);
    private readonly PanelUi _ui;
    private readonly SiteMapSection _section;

    public SiteMapSectionTests()
    {
        _ui = new PanelUi(_painter);
        _section = new SiteMapSection(_host.Device, Site);
        // Without this wait the first frame could come before the picture exists, and Map would
        // fail.
        Assert.True(_section.WaitUntilCaughtUp(TimeSpan.FromSeconds(30)), "the site map was not drawn");
    }

    private SiteData Site => _host.Runtime.Services.Get<SiteData>();

    public void Dispose() => _host.Dispose();

    private void Frame(Vector2 mouse, bool down)
    {
        _input.SetMouse(mouse, down);
        _painter.ClearFrame();
        _ui.Begin(Area, _input);
        _section.Draw(_ui);
        _ui.End();
    }

    /// <summary>
    /// Reading this also asserts that the last frame drew exactly one picture.
    /// </summary>
    private (PanelPicture Picture, Vector2 At) Map => Assert.Single(_painter.Drawn);

    /// <summary>The centre of the phone's dot, or null when none was drawn.</summary>
    private Vector2? DotCentre()
    {
        // More than one fill in this colour fails the test at Assert.Single below, rather than
        // picking one of them.
        var fills = _painter.Fills.FindAll(f => f.Color == Dot);
        if (fills.Count == 0)
        {
            return null;
        }

        var r = Assert.Single(fills).Rect;
        return new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2));
    }

    [Fact]
    public void The_map_is_drawn_once_as_a_picture_with_the_phone_as_a_dot_where_it_is()
    {
        var poi = Site.Pois[1].Position;
        _host.Device.SetPosition(poi.Latitude, poi.Longitude);
        // This point lies outside Area, so the pointer is over nothing in the panel.
        Frame(new Vector2(-10, -10), false);
        var (picture, at) = Map;
        Assert.InRange(picture.Width, 100, 360);
        Assert.InRange(picture.Height, 100, 360);
        Assert.Contains(_painter.Texts, t => t.Text == "Click to teleport the phone.");
        var dot = DotCentre()!.Value;
        Assert.InRange(dot.X, at.X, at.X + picture.Width);
        Assert.InRange(dot.Y, at.Y, at.Y + picture.Height);

        // The dot follows the phone: 30 m north is higher on the map, 30 m east further right.
        _host.Device.MoveByMeters(30, 30);
        Frame(new Vector2(-10, -10), false);
        var moved = DotCentre()!.Value;
        // Y grows downwards, so north means a smaller Y. The one-pixel margin keeps a rounding
        // difference from passing as movement.
        Assert.True(moved.X > dot.X + 1 && moved.Y < dot.Y - 1, $"the dot went from {dot} to {moved}");
        Assert.Equal(1, _painter.PicturesMade);
    }

    [Fact]
    public void A_press_on_the_map_teleports_the_phone_there_and_a_press_beside_it_does_not()
    {
        Frame(new Vector2(-10, -10), false);
        var (picture, at) = Map;
        // For a 300 by 200 picture at (10, 50) this is (100, 170). The uneven fractions make a
        // mirrored axis show up as a wrong place.
        var target = at + new Vector2(picture.Width * 0.3f, picture.Height * 0.6f);
        Frame(target, true);
        var there = _host.Device.Position;
        Assert.True(_host.Device.HasFix);
        Assert.True(Site.NewMuseumBbox.Contains(there), $"{there} is on the site map");
        Frame(target, false);
        // The press went from pixels to a position and the dot comes back from position to pixels;
        // the two must agree within one pixel.
        Assert.Equal(target.X, DotCentre()!.Value.X, 1.0);
        Assert.Equal(target.Y, DotCentre()!.Value.Y, 1.0);

        // Beside the map (left of it, and under it) nothing moves.
        foreach (var beside in new[] { at + new Vector2(-5, 10), at + new Vector2(10, picture.Height + 5) })
        {
            // Each press is released again, so the second place gets a fresh press and not a
            // button still held from the first.
            Frame(beside, true);
            Frame(beside, false);
            Assert.Equal(there, _host.Device.Position);
        }
    }

    [Theory]
    [InlineData(false, 0.0)]
    [InlineData(true, 5000.0)]
    public void No_dot_without_a_fix_or_with_the_phone_off_the_map(bool hasFix, double metresAway)
    {
        // Both cases start on a point that is on the map: the first loses only the fix, the second
        // keeps it but moves 5 km away.
        var poi = Site.Pois[1].Position;
        _host.Device.SetPosition(poi.Latitude, poi.Longitude);
        _host.Device.MoveByMeters(metresAway, 0);
        // Set last, so that nothing the two calls above do to the fix can undo the case's value.
        _host.Device.HasFix = hasFix;
        Frame(new Vector2(-10, -10), false);
        Assert.Single(_painter.Drawn);
        Assert.Null(DotCentre());
    }

    [Fact]
    public void Until_the_map_is_drawn_a_box_of_its_size_stands_in_its_place()
    {
        // A section whose map is still being drawn: the same room in the panel, no picture yet.
        var fresh = new SiteMapSection(_host.Device, Site);
        _input.SetMouse(new Vector2(-10, -10), false);
        _painter.ClearFrame();
        _ui.Begin(Area, _input);
        fresh.Draw(_ui);
        // The map may be finished before this first draw, so both outcomes are accepted and the
        // waiting text is checked only when no picture came.
        var drawnAtOnce = _painter.Drawn.Count == 1;
        var heightWaiting = _ui.LastRect.Bottom;
        _ui.End();
        if (!drawnAtOnce)
        {
            Assert.Contains(_painter.Texts, t => t.Text == "Drawing the site map…");
        }

        Assert.True(fresh.WaitUntilCaughtUp(TimeSpan.FromSeconds(30)));
        _painter.ClearFrame();
        _ui.Begin(Area, _input);
        fresh.Draw(_ui);
        // The height must not change when the picture replaces the box, or whatever is laid out
        // below would jump.
        Assert.Equal(heightWaiting, _ui.LastRect.Bottom, 0.5f);
        _ui.End();
        Assert.Single(_painter.Drawn);
        Assert.DoesNotContain(_painter.Texts, t => t.Text == "Drawing the site map…");
    }

    [Fact]
    public void The_panel_releases_the_map_when_it_goes_and_makes_it_again_if_drawn_after()
    {
        var panel = new DevicePanel(_host.Runtime, _painter);
        panel.Add(_section);
        panel.Draw(Area, _input);
        panel.Draw(Area, _input);
        // Two draws leave one held picture, made once.
        var picture = Assert.Single(_painter.Held);
        Assert.Equal(1, _painter.PicturesMade);

        panel.ReleasePictures();
        Assert.Empty(_painter.Held);

        panel.Draw(Area, _input);
        // The same picture object returns, so the section kept it through the release; only the
        // painter had to make its side again, hence a count of two.
        Assert.Same(picture, Assert.Single(_painter.Held));
        Assert.Equal(2, _painter.PicturesMade);
    }
}
