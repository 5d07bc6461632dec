using System.Numerics;
using Quorvane.App.Site;
using Quorvane.Desktop.Layout;
using Quorvane.Engine.Mathematics;
using Quorvane.Phone.Simulation.Device;
using Quorvane.Sdk.Map;

namespace Quorvane.Desktop.Panel.Sections;

/// <summary>
/// A small map of the site (the outer box around the museum); a click on it teleports the phone
/// there. The phone's true position is the dot. The map is drawn once, on the first draw, and
/// shown as a panel picture, which the panel releases when it goes.
/// </summary>
internal sealed class SiteMapSection(SimulatedDevice device, SiteData site) : IPanelSection
{
    private const int MaxSize = 360;
    private static readonly Color DotColor = Color.FromRgb(30, 110, 220);
    private MapAreaImage? _image;
    private PanelPicture? _picture;

    public string Title => "Site map";


    public PanelPlace Place => PanelPlace.SiteMap;

    public void Draw(PanelUi ui)
    {
        if (_image is null || _picture is null)
        {
            _image = MapAreaImage.Render(SiteMapStyle.Renderer(site.MapFeatures), site.NewMuseumBbox, MaxSize, MaxSize);
            _picture = new PanelPicture(_image.Width, _image.Height, _image.Pixels);
        }

        ui.Text("Click to teleport the phone.", PanelTheme.Dim);
        var origin = ui.Picture(_picture);
        var size = new Vector2(_image.Width, _image.Height);
        if (device.HasFix)
        {
            var at = origin + _image.LatLonToPixel(new LatLon(device.Latitude, device.Longitude));
            if (at.X >= origin.X && at.Y >= origin.Y && at.X <= origin.X + size.X && at.Y <= origin.Y + size.Y)
            {
                // A blue dot with a white ring.
                ui.Painter.FillRect(Disc(at, 6), Color.White, 6);
                ui.Painter.FillRect(Disc(at, 5), DotColor, 5);
            }
        }

        var mouse = ui.Input.Mouse;
        if (ui.Input.MousePressed && mouse.X >= origin.X && mouse.Y >= origin.Y && mouse.X < origin.X + size.X && mouse.Y < origin.Y + size.Y)
        {
            device.Teleport(_image.PixelToLatLon(mouse - origin));
            device.Location.Advance();
        }
    }

    private static PanelRect Disc(Vector2 centre, float radius) => new(centre.X - radius, centre.Y - radius, radius * 2, radius * 2);
}
