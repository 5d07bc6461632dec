using System.Numerics;
using Quorvane.Engine.Rendering;

namespace Quorvane.Sdk.Map;

/// <summary>
/// A picture of one area of the map (the device panel's small site map), with the conversions
/// between its pixels (x right, y down from the top-left corner) and positions. The area keeps
/// its shape: the picture is as large as fits the size asked for.
/// </summary>
public sealed class MapAreaImage
{
    private readonly MercatorXY _northWest;
    private readonly double _pixelsPerMeter;

    private MapAreaImage(byte[] pixels, int width, int height, MercatorXY northWest, double pixelsPerMeter)
    {
        Pixels = pixels;
        Width = width;
        Height = height;
        _northWest = northWest;
        _pixelsPerMeter = pixelsPerMeter;
    }

    /// <summary>RGBA, straight alpha, rows from the top.</summary>
    public byte[] Pixels { get; }

    public int Width { get; }

    public int Height { get; }

    public static MapAreaImage Render(VectorTileRenderer renderer, BoundingBox area, int maxWidth, int maxHeight)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        var (width, height, scale) = Fit(area, maxWidth, maxHeight);
        var northWest = new MercatorXY(WebMercator.ToMercator(area.SouthWest).X, WebMercator.ToMercator(area.NorthEast).Y);
        using var drawing = new MapDrawing(width, height);
        renderer.RenderArea(northWest, scale, drawing);
        return new MapAreaImage(drawing.ToTopDown(), drawing.Width, drawing.Height, northWest, scale);
    }

    /// <summary>The size in pixels <see cref="Render"/> gives the area at these limits, known before it is drawn.</summary>
    public static (int Width, int Height) SizeFor(BoundingBox area, int maxWidth, int maxHeight)
    {
        var (width, height, _) = Fit(area, maxWidth, maxHeight);
        return (width, height);
    }

    private static (int Width, int Height, double Scale) Fit(BoundingBox area, int maxWidth, int maxHeight)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxWidth, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxHeight, 1);
        var sw = WebMercator.ToMercator(area.SouthWest);
        var ne = WebMercator.ToMercator(area.NorthEast);
        var widthMeters = ne.X - sw.X;
        var heightMeters = ne.Y - sw.Y;
        if (!(widthMeters > 0) || !(heightMeters > 0))
        {
            throw new ArgumentException($"the area {area.South}, {area.West}, {area.North}, {area.East} is empty", nameof(area));
        }

        var scale = Math.Min(maxWidth / widthMeters, maxHeight / heightMeters);
        return (Math.Max(1, (int)Math.Round(widthMeters * scale)), Math.Max(1, (int)Math.Round(heightMeters * scale)), scale);
    }

    /// <summary>The colour of one pixel, row 0 at the top.</summary>
    public MapColor GetPixel(int x, int y)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(x);
        ArgumentOutOfRangeException.ThrowIfNegative(y);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(x, Width);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(y, Height);
        var i = ((y * Width) + x) * 4;
        return new MapColor(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public LatLon PixelToLatLon(Vector2 pixel) =>
        WebMercator.ToLatLon(new MercatorXY(_northWest.X + (pixel.X / _pixelsPerMeter), _northWest.Y - (pixel.Y / _pixelsPerMeter)));

    public Vector2 LatLonToPixel(LatLon position)
    {
        var m = WebMercator.ToMercator(position);
        return new Vector2((float)((m.X - _northWest.X) * _pixelsPerMeter), (float)((_northWest.Y - m.Y) * _pixelsPerMeter));
    }

    public PixelTexture ToTexture()
    {
        var texture = new PixelTexture(Width, Height) { Name = "Site map" };
        var stride = Width * 4;
        for (var y = 0; y < Height; y++)
        {
            Buffer.BlockCopy(Pixels, y * stride, texture.Pixels, (Height - 1 - y) * stride, stride);
        }

        texture.MarkChanged();
        return texture;
    }
}
