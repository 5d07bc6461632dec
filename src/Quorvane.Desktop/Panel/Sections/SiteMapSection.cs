using System.Numerics;
using Quorvane.App.Site;
using Quorvane.Platform.Device;
using Quorvane.Platform.Map;
using Raylib_cs;

namespace Quorvane.Desktop.Panel.Sections;

/// <summary>
/// A small map of the site (the outer box around the museum); a click on it teleports the phone
/// there. The phone's true position is the dot. The texture lives as long as the window's GL
/// context, which frees it when the window closes.
/// </summary>
internal sealed class SiteMapSection(SimulatedDevice device, SiteData site) : IPanelSection
{
    private const int MaxSize = 360;
    private MapAreaImage? _image;
    private Texture2D _texture;

    public string Title => "Site map";

    public unsafe void Draw(PanelUi ui)
    {
        if (_image is null)
        {
            _image = MapAreaImage.Render(SiteMapStyle.Renderer(site.Features), site.NewMuseumBbox, MaxSize, MaxSize);
            var pixels = _image.Canvas.Pixels;
            fixed (byte* p = pixels)
            {
                var img = new Image { Data = p, Width = _image.Width, Height = _image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _texture = Raylib.LoadTextureFromImage(img);
            }
        }

        ui.Text("Click to teleport the phone.", PanelTheme.Dim);
        ui.Space(_image.Height);
        var r = ui.LastRect;
        var origin = new Vector2(r.X + MathF.Max(0, (r.Width - _image.Width) / 2), r.Y);
        Raylib.DrawTextureV(_texture, origin, Color.White);
        if (device.HasFix)
        {
            var at = origin + _image.LatLonToPixel(new LatLon(device.Latitude, device.Longitude));
            if (at.X >= origin.X && at.Y >= origin.Y && at.X <= origin.X + _image.Width && at.Y <= origin.Y + _image.Height)
            {
                Raylib.DrawCircleV(at, 5, new Color(30, 110, 220, 255));
                Raylib.DrawCircleLinesV(at, 6, Color.White);
            }
        }

        var mouse = ui.Input.Mouse;
        if (ui.Input.MousePressed && mouse.X >= origin.X && mouse.Y >= origin.Y && mouse.X < origin.X + _image.Width && mouse.Y < origin.Y + _image.Height)
        {
            device.Teleport(_image.PixelToLatLon(mouse - origin));
            device.Location.Advance();
        }
    }
}
