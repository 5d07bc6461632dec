/*
 * Each picture is a lazy field whose recipe runs through Draw on the first request. Later calls
 * return the same texture, so markers share it and a change to its pixels would show on all of
 * them. A recipe adds shapes, then ends the layer with their colour, working from the back layer
 * to the front.
 */
using System.Numerics;
using Quorvane.Engine.Rendering;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Scenes;

/// <summary>The POI markers' own pictures, drawn once with the map's drawing (SkiaSharp): the pin, the active pin, the download label's plate.</summary>
internal static class PoiArt
{
    private static readonly Lazy<PixelTexture> PinTexture = new(() => Draw("POI pin", 128, 128, c =>
    {
        c.AddDisc(new Vector2(64, 64), 60);
        c.EndLayer(MapColor.FromHex("#FFFFFF"));
        // Radius 48 over 60 leaves a white ring 12 pixels wide.
        c.AddDisc(new Vector2(64, 64), 48);
        c.EndLayer(MapColor.FromHex("#1F5159"));
        c.AddDisc(new Vector2(64, 64), 18);
        c.EndLayer(MapColor.FromHex("#F4EFE6"));
    }));

    private static readonly Lazy<PixelTexture> ActivePinTexture = new(() => Draw("Active POI pin", 128, 128, c =>
    {
        c.AddDisc(new Vector2(64, 64), 62);
        // The last two hex digits are alpha, 0x66 or 40 %, giving a faint halo between radius 50
        // and 62.
        c.EndLayer(MapColor.FromHex("#E8A33D66"));
        c.AddDisc(new Vector2(64, 64), 50);
        c.EndLayer(MapColor.FromHex("#FFFFFF"));
        c.AddDisc(new Vector2(64, 64), 40);
        c.EndLayer(MapColor.FromHex("#E8A33D"));
        c.AddDisc(new Vector2(64, 64), 14);
        c.EndLayer(MapColor.FromHex("#FFFFFF"));
    }));

    private static readonly Lazy<PixelTexture> PlateTexture = new(() => Draw("Download plate", 160, 64, c =>
    {
        // A pill: two discs joined by a bar.
        c.AddDisc(new Vector2(32, 32), 30);
        c.AddDisc(new Vector2(128, 32), 30);
        // The bar joins the disc centres, and its edges at 2 and 62 match the discs' 32 ± 30.
        c.AddPolygon([[new Vector2(32, 2), new Vector2(128, 2), new Vector2(128, 62), new Vector2(32, 62)]]);
        c.EndLayer(MapColor.FromHex("#FFFFFFE6"));
    }));

    public static PixelTexture Pin() => PinTexture.Value;

    public static PixelTexture ActivePin() => ActivePinTexture.Value;

    public static PixelTexture Plate() => PlateTexture.Value;

    private static PixelTexture Draw(string name, int width, int height, Action<MapDrawing> draw)
    {
        using var canvas = new MapDrawing(width, height);
        canvas.Clear(new MapColor(255, 255, 255, 0));
        draw(canvas);
        var texture = new PixelTexture(width, height) { Name = name };
        // The pixels are written straight into the texture's own buffer, so MarkChanged has to
        // come after the copy.
        canvas.CopyBottomUp(texture.Pixels);
        texture.MarkChanged();
        return texture;
    }
}
