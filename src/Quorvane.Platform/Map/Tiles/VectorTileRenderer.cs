using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Quorvane.Platform.Map;

/// <summary>
/// Draws the site's vector map (GeoJSON features with a "kind": water, lawn, building, bridge,
/// path, tree) into square tiles of the XYZ scheme. Features are projected once to Web Mercator;
/// each tile draws only those that reach into it, in this order: lawns, water, paths, the
/// bridge, buildings (those with the style's highlight flag in their own colour), trees. Widths
/// and radii are ground metres, so they grow with the zoom like the ground does. Thread-safe:
/// several tiles may be drawn at once, each into its own canvas.
/// </summary>
public sealed class VectorTileRenderer
{
    private readonly List<Shape> _lawns = [];
    private readonly List<Shape> _water = [];
    private readonly List<Shape> _paths = [];
    private readonly List<Shape> _bridges = [];
    private readonly List<Shape> _otherBuildings = [];
    private readonly List<Shape> _highlighted = [];
    private readonly List<Shape> _trees = [];

    public VectorTileRenderer(IEnumerable<MapFeature> features, MapStyle? style = null)
    {
        ArgumentNullException.ThrowIfNull(features);
        Style = style ?? MapStyle.Default;
        var hash = new StringBuilder(Style.Version);
        foreach (var feature in features)
        {
            var shape = Shape.From(feature, Style);
            var list = feature.Kind switch
            {
                "lawn" when feature.GeometryType == MapGeometryType.Polygon => _lawns,
                "water" when feature.GeometryType == MapGeometryType.Polygon => _water,
                "path" when feature.GeometryType == MapGeometryType.LineString => _paths,
                "bridge" when feature.GeometryType == MapGeometryType.Polygon => _bridges,
                "building" when feature.GeometryType == MapGeometryType.Polygon => shape.Highlighted ? _highlighted : _otherBuildings,
                "tree" when feature.GeometryType == MapGeometryType.Point => _trees,
                _ => null,
            };
            if (list is null)
            {
                continue;
            }

            list.Add(shape);
            hash.Append(feature.Kind).Append('|');
            foreach (var part in feature.Parts)
            {
                foreach (var p in part)
                {
                    hash.Append(p.Latitude.ToString("R", CultureInfo.InvariantCulture)).Append(',')
                        .Append(p.Longitude.ToString("R", CultureInfo.InvariantCulture)).Append(';');
                }
            }

            foreach (var (key, value) in feature.Properties.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                hash.Append(key).Append('=').Append(value).Append(';');
            }
        }

        Fingerprint = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(hash.ToString())))[..16].ToLowerInvariant();
    }

    public MapStyle Style { get; }

    /// <summary>A short hash of the features and the style: tiles drawn from different data never share a cache entry.</summary>
    public string Fingerprint { get; }

    public int FeatureCount => _lawns.Count + _water.Count + _paths.Count + _bridges.Count + _otherBuildings.Count + _highlighted.Count + _trees.Count;

    /// <summary>Draws one tile into a new canvas of <paramref name="size"/> pixels square.</summary>
    public RasterCanvas Render(TileId tile, int size)
    {
        var canvas = new RasterCanvas(size, size);
        Render(tile, canvas);
        return canvas;
    }

    /// <summary>Draws one tile into a square canvas (its size is the tile's size in pixels).</summary>
    public void Render(TileId tile, RasterCanvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        RenderArea(Conversions.TileNorthWestMeters(tile), canvas.Width / Conversions.TileSizeMeters(tile.Zoom), canvas);
    }

    /// <summary>
    /// Draws the part of the map whose north-west corner is <paramref name="northWest"/> (Mercator
    /// metres) at <paramref name="pixelsPerMeter"/> into a canvas of any size.
    /// </summary>
    public void RenderArea(MercatorXY northWest, double pixelsPerMeter, RasterCanvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (!(pixelsPerMeter > 0) || !double.IsFinite(pixelsPerMeter))
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerMeter), pixelsPerMeter, "the drawing scale must be positive");
        }

        var width = canvas.Width / pixelsPerMeter;
        var height = canvas.Height / pixelsPerMeter;
        var middle = Conversions.MercatorMetresToGeo(new MercatorXY(northWest.X + (width / 2), northWest.Y - (height / 2)));
        var view = new View(northWest, pixelsPerMeter, middle.Latitude, width, height);
        var style = Style;
        canvas.Clear(style.Background);

        FillAll(canvas, view, _lawns, style.Lawn, null);
        FillAll(canvas, view, _water, style.Water, style.WaterEdge, style.EdgeWidth);
        StrokePaths(canvas, view, style);
        FillAll(canvas, view, _bridges, style.Bridge, style.BuildingEdge, style.EdgeWidth);

        // Highlighted buildings are drawn after the others so their colour wins where they meet.
        FillAll(canvas, view, _otherBuildings, style.Building, style.BuildingEdge, style.EdgeWidth);
        FillAll(canvas, view, _highlighted, style.HighlightedBuilding, style.BuildingEdge, style.EdgeWidth);

        DrawTrees(canvas, view, style);
    }

    private static void FillAll(RasterCanvas canvas, View view, List<Shape> shapes, MapColor fill, MapColor? edge, double edgeWidth = 0)
    {
        var any = false;
        foreach (var shape in shapes)
        {
            if (!view.Touches(shape, 0))
            {
                continue;
            }

            any = true;
            canvas.AddPolygon(shape.Parts.Select(view.ToPixels).ToList());
        }

        if (!any)
        {
            return;
        }

        canvas.EndLayer(fill);
        if (edge is { } edgeColor)
        {
            var width = Math.Max(1f, view.Pixels(edgeWidth));
            foreach (var shape in shapes)
            {
                if (view.Touches(shape, 0))
                {
                    foreach (var ring in shape.Parts)
                    {
                        canvas.AddPolyline(view.ToPixels(ring), width);
                    }
                }
            }

            canvas.EndLayer(edgeColor with { A = 170 });
        }
    }

    private void StrokePaths(RasterCanvas canvas, View view, MapStyle style)
    {
        var visible = _paths.Where(p => view.Touches(p, p.Size)).ToList();
        if (visible.Count == 0)
        {
            return;
        }

        var edge = view.Pixels(style.EdgeWidth);
        foreach (var path in visible)
        {
            canvas.AddPolyline(view.ToPixels(path.Parts[0]), view.Pixels(path.Size) + (2 * Math.Max(0.75f, edge)));
        }

        canvas.EndLayer(style.PathEdge);
        foreach (var path in visible)
        {
            canvas.AddPolyline(view.ToPixels(path.Parts[0]), view.Pixels(path.Size));
        }

        canvas.EndLayer(style.Path);
    }

    private void DrawTrees(RasterCanvas canvas, View view, MapStyle style)
    {
        var visible = _trees.Where(t => view.Touches(t, t.Size)).ToList();
        if (visible.Count == 0)
        {
            return;
        }

        foreach (var tree in visible)
        {
            canvas.AddDisc(view.ToPixel(tree.Parts[0][0]), view.Pixels(tree.Size));
        }

        canvas.EndLayer(style.TreeEdge);
        var rim = view.Pixels(style.EdgeWidth);
        foreach (var tree in visible)
        {
            canvas.AddDisc(view.ToPixel(tree.Parts[0][0]), view.Pixels(tree.Size) - Math.Max(0.75f, rim));
        }

        canvas.EndLayer(style.Tree);
    }

    /// <summary>One feature in Mercator metres: its parts, its box, and its width or radius in ground metres.</summary>
    private sealed class Shape
    {
        public required MercatorXY[][] Parts { get; init; }

        public required double MinX { get; init; }

        public required double MinY { get; init; }

        public required double MaxX { get; init; }

        public required double MaxY { get; init; }

        /// <summary>Path width or tree radius, ground metres; 0 for areas.</summary>
        public double Size { get; init; }

        public bool Highlighted { get; init; }

        public static Shape From(MapFeature feature, MapStyle style)
        {
            var parts = feature.Parts.Select(part => part.Select(Conversions.GeoToMercatorMetres).ToArray()).ToArray();
            var all = parts.SelectMany(p => p).ToList();
            double size = 0;
            if (feature.Kind == "path")
            {
                size = double.TryParse(feature.Property("width"), NumberStyles.Float, CultureInfo.InvariantCulture, out var w) && w > 0
                    ? w
                    : style.DefaultPathWidth;
            }
            else if (feature.Kind == "tree")
            {
                size = feature.Property("species") is { } species && style.TreeRadius.TryGetValue(species, out var r) ? r : style.DefaultTreeRadius;
            }

            return new Shape
            {
                Parts = parts,
                MinX = all.Min(p => p.X),
                MinY = all.Min(p => p.Y),
                MaxX = all.Max(p => p.X),
                MaxY = all.Max(p => p.Y),
                Size = size,
                Highlighted = style.HighlightFlag is { } flag && feature.Flag(flag),
            };
        }
    }

    /// <summary>The mapping of one drawing: Mercator metres to its pixels (y down).</summary>
    private readonly struct View
    {
        private readonly MercatorXY _origin;
        private readonly double _scale;
        private readonly double _groundToMercator;
        private readonly double _width;
        private readonly double _height;

        public View(MercatorXY origin, double pixelsPerMeter, double latitude, double width, double height)
        {
            _origin = origin;
            _scale = pixelsPerMeter;
            _groundToMercator = 1.0 / Math.Cos(latitude * Math.PI / 180.0);
            _width = width;
            _height = height;
        }

        /// <summary>Pixels of a ground length in metres.</summary>
        public float Pixels(double groundMeters) => (float)(groundMeters * _groundToMercator * _scale);

        public Vector2 ToPixel(MercatorXY m) => new((float)((m.X - _origin.X) * _scale), (float)((_origin.Y - m.Y) * _scale));

        public IReadOnlyList<Vector2> ToPixels(MercatorXY[] ring)
        {
            var result = new Vector2[ring.Length];
            for (var i = 0; i < ring.Length; i++)
            {
                result[i] = ToPixel(ring[i]);
            }

            return result;
        }

        /// <summary>Whether a shape, grown by a ground margin, reaches into the tile.</summary>
        public bool Touches(Shape shape, double groundMargin)
        {
            var margin = (groundMargin * _groundToMercator) + (2 / _scale);
            return shape.MaxX + margin >= _origin.X && shape.MinX - margin <= _origin.X + _width
                && shape.MaxY + margin >= _origin.Y - _height && shape.MinY - margin <= _origin.Y;
        }
    }
}
