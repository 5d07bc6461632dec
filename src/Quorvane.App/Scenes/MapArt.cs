using System.Numerics;
using Quorvane.Engine.Rendering;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Scenes;

/// <summary>The map scene's small pictures, drawn once with the map's drawing (SkiaSharp): the visitor's dot, the heading arrow, the route dots.</summary>
internal static class MapArt
{
    private static readonly Lazy<(byte[] Pixels, int Size)> UserDotPixels = new(() => Draw(128, c =>
    {
        c.AddDisc(new Vector2(64, 64), 60);
        c.EndLayer(MapColor.FromHex("#FFFFFF"));
        c.AddDisc(new Vector2(64, 64), 46);
        c.EndLayer(MapColor.FromHex("#2F7DE1"));
    }));

    private static readonly Lazy<(byte[] Pixels, int Size)> ArrowPixels = new(() => Draw(128, c =>
    {
        // Points to the top of the picture, which lies to the north (+z) on a ground quad.
        c.AddPolygon([[new Vector2(64, 4), new Vector2(112, 92), new Vector2(64, 70), new Vector2(16, 92)]]);
        c.EndLayer(MapColor.FromHex("#2F7DE1CC"));
    }));

    private static readonly Lazy<(byte[] Pixels, int Size)> RouteDotPixels = new(() => Draw(64, c =>
    {
        c.AddDisc(new Vector2(32, 32), 30);
        c.EndLayer(MapColor.FromHex("#FFFFFF"));
        c.AddDisc(new Vector2(32, 32), 22);
        c.EndLayer(MapColor.FromHex("#FFFFFF"));
    }));

    public static PixelTexture UserDot() => ToTexture(UserDotPixels.Value, "User dot");

    public static PixelTexture Arrow() => ToTexture(ArrowPixels.Value, "Heading arrow");

    /// <summary>A white dot, tinted by the material's colour.</summary>
    public static PixelTexture RouteDot() => ToTexture(RouteDotPixels.Value, "Route dot");

    private static (byte[] Pixels, int Size) Draw(int size, Action<MapDrawing> draw)
    {
        using var canvas = new MapDrawing(size, size);
        canvas.Clear(new MapColor(255, 255, 255, 0));
        draw(canvas);
        var pixels = new byte[size * size * 4];
        canvas.CopyBottomUp(pixels);
        return (pixels, size);
    }

    private static PixelTexture ToTexture((byte[] Pixels, int Size) art, string name)
    {
        var texture = new PixelTexture(art.Size, art.Size) { Name = name };
        Buffer.BlockCopy(art.Pixels, 0, texture.Pixels, 0, art.Pixels.Length);
        texture.MarkChanged();
        return texture;
    }
}
