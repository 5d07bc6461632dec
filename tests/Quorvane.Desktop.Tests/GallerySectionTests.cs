using System.Numerics;
using Quorvane.App.Hosting;
using Quorvane.Desktop.Layout;
using Quorvane.Desktop.Panel;
using Quorvane.Desktop.Panel.Sections;
using Quorvane.Engine.Rendering;
using Quorvane.Platform.Android;

namespace Quorvane.Desktop.Tests;

public sealed class GallerySectionTests
{
    private static readonly PanelRect Area = new(0, 0, 420, 900);

    [Fact]
    public void It_shows_the_photos_newest_first_and_a_click_opens_one()
    {
        using var host = new HeadlessHost(start: false);
        host.Device.SetPermission(Permission.ExternalStorageWrite, PermissionState.Granted);
        var gallery = host.Host.Gallery;
        gallery.Save(new Texture2D(8, 8, TextureFormat.RGB24), "Quorvane", "first.jpg", null);
        host.Step();
        File.SetLastWriteTimeUtc(Path.Combine(gallery.AlbumPath("Quorvane"), "first.jpg"), new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        gallery.Save(new Texture2D(8, 8, TextureFormat.RGB24), "Quorvane", "second", null);
        host.Step(2);

        var opened = new List<string>();
        var section = new GallerySection(gallery, opened.Add);
        var painter = new FakePainter();
        var ui = new PanelUi(painter);
        var input = new PanelInput();
        void Frame(Vector2 mouse, bool down)
        {
            input.SetMouse(mouse, down);
            painter.Pictures.Clear();
            ui.Begin(Area, input);
            section.Draw(ui);
            ui.End();
        }

        Frame(new Vector2(-10, -10), false);
        Assert.Equal(["second.png", "first.jpg"], painter.Pictures.Select(p => Path.GetFileName(p.Path)));

        var at = painter.Pictures[1].Rect;
        var centre = new Vector2(at.X + (at.Width / 2), at.Y + (at.Height / 2));
        Frame(centre, true);
        Frame(centre, false);
        Assert.Equal([Path.Combine(gallery.AlbumPath("Quorvane"), "first.jpg")], opened);
    }

    [Fact]
    public void The_permissions_section_lists_the_gallerys_write_permission()
    {
        using var host = new HeadlessHost(start: false);
        var controls = new Hosting.SimulatedDeviceControls(host.Device);
        Assert.Contains(Permission.ExternalStorageWrite, controls.PermissionNames);
        Assert.Equal("WRITE_EXTERNAL_STORAGE", PermissionsSection.ShortName(Permission.ExternalStorageWrite));
        Assert.Equal("NotRequested", controls.GetPermissionState(Permission.ExternalStorageWrite));
    }
}
