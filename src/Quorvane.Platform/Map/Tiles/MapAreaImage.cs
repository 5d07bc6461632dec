using System.Numerics;
using Quorvane.Engine.Rendering;

namespace Quorvane.Platform.Map;

/// <summary>
/// A picture of one area of the site's map (the device panel's small site map), with the
/// conversions between its pixels (x right, y down from the top-left corner) and positions.
/// The area keeps its shape: the picture is as large as fits the size asked for.
/// </summary>
public sealed class MapAreaImage
{
    private readonly MercatorXY _northWest;
    private readonly double _pixelsPerMeter;

    private MapAreaImage(RasterCanvas canvas, MercatorXY northWest, double pixelsPerMeter)
    {
        Canvas = canvas;
        _northWest = northWest;
        _pixelsPerMeter = pixelsPerMeter;
    }

    public RasterCanvas Canvas { get; }

    public int Width => Canvas.Width;

    public int Height => Canvas.Height;

    public static MapAreaImage Render(VectorTileRenderer renderer, BoundingBox area, int maxWidth, int maxHeight)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxWidth, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxHeight, 1);
        var sw = Conversions.GeoToMercatorMetres(area.SouthWest);
        var ne = Conversions.GeoToMercatorMetres(area.NorthEast);
        var widthMeters = ne.X - sw.X;
        var heightMeters = ne.Y - sw.Y;
        if (!(widthMeters > 0) || !(heightMeters > 0))
        {
            throw new ArgumentException($"the area {area.South}, {area.West}, {area.North}, {area.East} is empty", nameof(area));
        }

        var scale = Math.Min(maxWidth / widthMeters, maxHeight / heightMeters);
        var canvas = new RasterCanvas(Math.Max(1, (int)Math.Round(widthMeters * scale)), Math.Max(1, (int)Math.Round(heightMeters * scale)));
        var northWest = new MercatorXY(sw.X, ne.Y);
        renderer.RenderArea(northWest, scale, canvas);
        return new MapAreaImage(canvas, northWest, scale);
    }

    public LatLon PixelToLatLon(Vector2 pixel) =>
        Conversions.MercatorMetresToGeo(new MercatorXY(_northWest.X + (pixel.X / _pixelsPerMeter), _northWest.Y - (pixel.Y / _pixelsPerMeter)));

    public Vector2 LatLonToPixel(LatLon position)
    {
        var m = Conversions.GeoToMercatorMetres(position);
        return new Vector2((float)((m.X - _northWest.X) * _pixelsPerMeter), (float)((_northWest.Y - m.Y) * _pixelsPerMeter));
    }

    public Texture2D ToTexture() => Canvas.ToTexture("Site map");
}
