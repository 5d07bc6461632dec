/*
 * Covers the panel's gallery section and the storage permission that goes with it, on a headless
 * host. The photo tests grant the permission, save pictures through the gallery and step the host,
 * then draw the section through the delegate that Frames returns. Positions for clicks come from
 * what the fake painter recorded in the frame before, so a frame with the mouse outside the panel
 * has to come first. The opener and the clipboard are passed in as delegates, so no viewer starts
 * and the tests can see which path was handed over.
 */
using System.Numerics;
using Quorvane.App.Hosting;
using Quorvane.Desktop.Layout;
using Quorvane.Desktop.Panel;
using Quorvane.Desktop.Panel.Sections;
using Quorvane.Engine.Rendering;
using Quorvane.Phone.Permissions;

namespace Quorvane.Desktop.Tests;

public sealed class GallerySectionTests
{
    private static readonly PanelRect Area = new(0, 0, 420, 900);

    [Fact]
    public void It_shows_the_photos_newest_first_and_a_click_opens_one()
    {
        using var host = new HeadlessHost(start: false);
        host.Device.SetPermission(AndroidPermissions.StorageWrite, PermissionState.Granted);
        var gallery = host.Host.Gallery;
        gallery.Save(new PixelTexture(8, 8, PixelLayout.Rgb), "Quorvane", "first.jpg", null);
        host.Step();
        // The file has to exist before its time can be set, hence the step after the save. A fixed
        // time makes the order rest on a clear difference and not on two saves made moments apart.
        File.SetLastWriteTimeUtc(Path.Combine(gallery.AlbumPath("Quorvane"), "first.jpg"), new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        // The name has no extension here, and the gallery is expected to store it as second.png.
        gallery.Save(new PixelTexture(8, 8, PixelLayout.Rgb), "Quorvane", "second", null);
        host.Step(2);

        var opened = new List<string>();
        // The opener's result is an exit code; 0 means the photo was opened.
        var section = new GallerySection(gallery, p =>
        {
            opened.Add(p);
            return Task.FromResult(0);
        });
        var painter = new FakePainter();
        var frame = Frames(section, painter);

        frame(new Vector2(-10, -10), false);
        Assert.Equal(["second.png", "first.jpg"], painter.Pictures.Select(p => Path.GetFileName(p.Path)));

        // Index 1 is the older photo, so opening it also shows that the click goes by position and
        // does not just take the first.
        var at = painter.Pictures[1].Rect;
        var centre = new Vector2(at.X + (at.Width / 2), at.Y + (at.Height / 2));
        frame(centre, true);
        frame(centre, false);
        Assert.Equal([Path.Combine(gallery.AlbumPath("Quorvane"), "first.jpg")], opened);
    }

    [Theory]
    [InlineData("no opener", "xdg-open, the desktop's opener, is not installed")]
    [InlineData("no viewer", "xdg-open found no viewer for it (exit code 3)")]
    public void Without_a_viewer_the_photo_s_whole_path_is_shown_and_can_be_copied(string fault, string why)
    {
        using var host = new HeadlessHost(start: false);
        host.Device.SetPermission(AndroidPermissions.StorageWrite, PermissionState.Granted);
        var gallery = host.Host.Gallery;
        gallery.Save(new PixelTexture(8, 8, PixelLayout.Rgb), "Quorvane", "a photo with a rather long name of its own.jpg", null);
        host.Step(2);

        var copied = new List<string>();
        // The two ways opening can fail: starting the program throws, as Process.Start does when
        // the executable is not found, or the program runs and returns a nonzero exit code.
        Func<string, Task<int>> open = fault == "no opener"
            ? _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory")
            : _ => Task.FromResult(3);
        var section = new GallerySection(gallery, open, copied.Add);
        var painter = new FakePainter();
        var frame = Frames(section, painter);

        frame(new Vector2(-10, -10), false);
        var at = painter.Pictures[0].Rect;
        var centre = new Vector2(at.X + (at.Width / 2), at.Y + (at.Height / 2));
        frame(centre, true);
        frame(centre, false);
        // Another frame after the release draws the message that the failed opening left behind.
        frame(new Vector2(-10, -10), false);

        var path = Path.Combine(gallery.AlbumPath("Quorvane"), "a photo with a rather long name of its own.jpg");
        Assert.Equal(path, section.NotOpened);
        var texts = painter.Texts.Select(t => t.Text).ToList();
        Assert.Contains(why, string.Join(" ", texts), StringComparison.Ordinal);

        // The path over several lines, each within the panel, nothing cut off.
        var start = texts.FindIndex(t => t.EndsWith("The photo is at:", StringComparison.Ordinal)) + 1;
        // Joins the drawn lines back into the path. A line break may swallow a space, so when the
        // path has a space at the length joined so far, it is put back first: after "a photo" the
        // next character is a space, so "with" is added as " with". The loop condition keeps that
        // index inside the path.
        var shown = "";
        for (var i = start; i < texts.Count && shown.Length < path.Length; i++)
        {
            // Measured with the same rule the section was laid out with, half the font size for
            // each character.
            Assert.True(new FakePainter().MeasureText(texts[i], PanelTheme.FontSize).X <= Area.Width, $"'{texts[i]}' is wider than the panel");
            shown += (shown.Length > 0 && path[shown.Length] == ' ' ? " " : "") + texts[i];
        }

        Assert.Equal(path, shown);
        // Counts the texts that are pieces of the path; a single one would mean the wrapping was
        // not exercised.
        Assert.True(texts.Count(t => path.Contains(t, StringComparison.Ordinal)) > 1, "a path this long takes more than one line");

        var button = painter.Texts.First(t => t.Text == "Copy the path").At;
        frame(button, true);
        frame(button, false);
        Assert.Equal([path], copied);
    }

    /// <summary>Draws the section as one panel frame with the mouse at a point, pressed or not; the painter keeps only that frame.</summary>
    private static Action<Vector2, bool> Frames(GallerySection section, FakePainter painter)
    {
        var ui = new PanelUi(painter);
        var input = new PanelInput();
        // The PanelUi and the input outlive each call, so a press in one call and a release in the
        // next count as one click; new ones each time would lose the press.
        return (mouse, down) =>
        {
            input.SetMouse(mouse, down);
            painter.Pictures.Clear();
            painter.Texts.Clear();
            ui.Begin(Area, input);
            section.Draw(ui);
            ui.End();
        };
    }

    [Fact]
    public void The_permissions_section_lists_the_gallerys_write_permission()
    {
        using var host = new HeadlessHost(start: false);
        var controls = new Hosting.SimulatedDeviceControls(host.Device);
        Assert.Contains(AndroidPermissions.StorageWrite, controls.PermissionNames);
        Assert.Equal("WRITE_EXTERNAL_STORAGE", PermissionsSection.ShortName(AndroidPermissions.StorageWrite));
        // Nothing in this test grants the permission, unlike the photo tests, so its state is
        // still the initial one.
        Assert.Equal("NotRequested", controls.GetPermissionState(AndroidPermissions.StorageWrite));
    }
}
