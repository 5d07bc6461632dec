using System.Numerics;
using Quorvane.App.Site;
using Quorvane.Desktop.Layout;
using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;
using Quorvane.Phone.Simulation.Device;
using Quorvane.Sdk.Map;

namespace Quorvane.Desktop.Panel.Sections;

/// <summary>
/// A small map of the site (the outer box around the museum); a click on it teleports the phone
/// there. The phone's true position is the dot. The map (the grounds and the town round them) takes
/// a while to draw, so it is drawn on a worker from the moment the section is made, and the panel
/// shows a plain box of its size until it is there: the window's first frames do not wait for it.
/// On the fixed step the window waits for it as for the app's other real-time work, so runs stay
/// the same frame for frame. Then it is shown as a panel picture, which the panel releases when it goes.
/// </summary>
internal sealed class SiteMapSection : IPanelSection, IRealTimeWork
{
    private const int MaxSize = 360;
    private static readonly Color DotColor = Color.FromRgb(30, 110, 220);
    private readonly SimulatedDevice _device;
    private readonly (int Width, int Height) _size;
    private readonly Task<MapAreaImage> _drawing;
    private MapAreaImage? _image;
    private PanelPicture? _picture;

    public SiteMapSection(SimulatedDevice device, SiteData site)
    {
        _device = device;
        _size = MapAreaImage.SizeFor(site.NewMuseumBbox, MaxSize, MaxSize);
        _drawing = Task.Run(() => MapAreaImage.Render(SiteMapStyle.Renderer(site.MapFeatures), site.NewMuseumBbox, MaxSize, MaxSize));
    }

    public string Title => "Site map";

    public PanelPlace Place => PanelPlace.SiteMap;

    /// <summary>Waits until the map is drawn; false when the time-out passes first.</summary>
    public bool WaitUntilCaughtUp(TimeSpan timeout) => _drawing.IsCompleted || ((IAsyncResult)_drawing).AsyncWaitHandle.WaitOne(timeout);

    public void Draw(PanelUi ui)
    {
        if (_image is null && _drawing.IsCompleted)
        {
            // A fault in the drawing surfaces here, on the panel's thread, as it did when the map was drawn in place.
            _image = _drawing.GetAwaiter().GetResult();
        }

        if (_image is not null && _picture is null)
        {
            _picture = new PanelPicture(_image.Width, _image.Height, _image.Pixels);
        }

        ui.Text("Click to teleport the phone.", PanelTheme.Dim);
        if (_image is null || _picture is null)
        {
            ui.Space(_size.Height);
            var box = ui.LastRect;
            var at = new PanelRect(box.X + MathF.Max(0, (box.Width - _size.Width) / 2), box.Y, MathF.Min(box.Width, _size.Width), _size.Height);
            ui.Painter.FillRect(at, PanelTheme.Field, 4);
            ui.Painter.DrawText("Drawing the site map…", new Vector2(at.X + 10, at.Y + 10), PanelTheme.FontSize, PanelTheme.Dim);
            return;
        }

        var origin = ui.Picture(_picture);
        var size = new Vector2(_image.Width, _image.Height);
        if (_device.HasFix)
        {
            var at = origin + _image.LatLonToPixel(new LatLon(_device.Latitude, _device.Longitude));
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
            _device.Teleport(_image.PixelToLatLon(mouse - origin));
            _device.Location.Advance();
        }
    }

    private static PanelRect Disc(Vector2 centre, float radius) => new(centre.X - radius, centre.Y - radius, radius * 2, radius * 2);
}
