using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Quorvane.Sdk.Map;

/// <summary>
/// Draws the map's vector data (GeoJSON features with a "kind") into square tiles of the XYZ
/// scheme, through SkiaSharp (<see cref="MapDrawing"/>). Features are projected once to Web
/// Mercator; each tile draws only those that reach into it, in this order: fields, woods, town
/// blocks, lawns, squares, water, paths, streets (their casings, then the minor ones, then the
/// main ones), bridges, buildings (those with the style's highlight flag last, in their own
/// colour), trees. Widths and radii are ground metres, so they grow with the zoom like the
/// ground does. A shape that crosses a tile's edge is drawn whole in both tiles with the same
/// arithmetic, so the two halves meet without a seam. Thread-safe: several tiles may be drawn at
/// once, each into its own drawing.
/// </summary>
public sealed class VectorTileRenderer
{
    private readonly List<Shape> _fields = [];
    private readonly List<Shape> _woods = [];
    private readonly List<Shape> _blocks = [];
    private readonly List<Shape> _lawns = [];
    private readonly List<Shape> _squares = [];
    private readonly List<Shape> _water = [];
    private readonly List<Shape> _paths = [];
    private readonly List<Shape> _streets = [];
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
            var list = feature.Kind switch
            {
                "field" when feature.GeometryType == MapGeometryType.Polygon => _fields,
                "wood" when feature.GeometryType == MapGeometryType.Polygon => _woods,
                "block" when feature.GeometryType == MapGeometryType.Polygon => _blocks,
                "lawn" when feature.GeometryType == MapGeometryType.Polygon => _lawns,
                "square" when feature.GeometryType == MapGeometryType.Polygon => _squares,
                "water" when feature.GeometryType == MapGeometryType.Polygon => _water,
                "path" when feature.GeometryType == MapGeometryType.LineString => _paths,
                "street" when feature.GeometryType == MapGeometryType.LineString => _streets,
                "bridge" when feature.GeometryType == MapGeometryType.Polygon => _bridges,
                "building" when feature.GeometryType == MapGeometryType.Polygon => Highlighted(feature) ? _highlighted : _otherBuildings,
                "tree" when feature.GeometryType == MapGeometryType.Point => _trees,
                _ => null,
            };
            if (list is null)
            {
                continue;
            }

            list.Add(Shape.From(feature, Style));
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

        // Streets: the main ones are drawn over the minor ones where they meet.
        _streets.Sort((a, b) => a.Main.CompareTo(b.Main));
        Fingerprint = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(hash.ToString())))[..16].ToLowerInvariant();
    }

    public MapStyle Style { get; }

    /// <summary>A short hash of the features and the style: tiles drawn from different data never share a cache entry.</summary>
    public string Fingerprint { get; }

    public int FeatureCount =>
        _fields.Count + _woods.Count + _blocks.Count + _lawns.Count + _squares.Count + _water.Count + _paths.Count
        + _streets.Count + _bridges.Count + _otherBuildings.Count + _highlighted.Count + _trees.Count;

    /// <summary>Draws one tile into a new drawing of <paramref name="size"/> pixels square (the caller disposes it).</summary>
    public MapDrawing Render(TileId tile, int size)
    {
        var drawing = new MapDrawing(size, size);
        Render(tile, drawing);
        return drawing;
    }

    /// <summary>Draws one tile into a square drawing (its size is the tile's size in pixels).</summary>
    public void Render(TileId tile, MapDrawing drawing)
    {
        ArgumentNullException.ThrowIfNull(drawing);
        RenderArea(WebMercator.TileNorthWest(tile), drawing.Width / WebMercator.TileSizeMeters(tile.Zoom), drawing);
    }

    /// <summary>
    /// Draws the part of the map whose north-west corner is <paramref name="northWest"/> (Mercator
    /// metres) at <paramref name="pixelsPerMeter"/> into a drawing of any size.
    /// </summary>
    public void RenderArea(MercatorXY northWest, double pixelsPerMeter, MapDrawing drawing)
    {
        ArgumentNullException.ThrowIfNull(drawing);
        if (!(pixelsPerMeter > 0) || !double.IsFinite(pixelsPerMeter))
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerMeter), pixelsPerMeter, "the drawing scale must be positive");
        }

        var width = drawing.Width / pixelsPerMeter;
        var height = drawing.Height / pixelsPerMeter;
        var middle = WebMercator.ToLatLon(new MercatorXY(northWest.X + (width / 2), northWest.Y - (height / 2)));
        var view = new View(northWest, pixelsPerMeter, middle.Latitude, width, height);
        var style = Style;
        drawing.Clear(style.Background);

        FillFields(drawing, view, style);
        FillMerged(drawing, view, _woods, style.Wood, style.WoodEdge, style.EdgeWidth);
        FillAll(drawing, view, _blocks, style.Block, null);
        FillAll(drawing, view, _lawns, style.Lawn, null);
        FillAll(drawing, view, _squares, style.Square, style.PathEdge, style.EdgeWidth);
        FillMerged(drawing, view, _water, style.Water, style.WaterEdge, style.EdgeWidth);
        StrokeLines(drawing, view, _paths, style.PathEdge, _ => style.Path, style.EdgeWidth);
        StrokeLines(drawing, view, _streets, style.StreetEdge, s => s.Main ? style.MainStreet : style.Street, style.EdgeWidth);
        FillAll(drawing, view, _bridges, style.Bridge, style.BuildingEdge, style.EdgeWidth);

        // Highlighted buildings are drawn after the others so their colour wins where they meet.
        FillAll(drawing, view, _otherBuildings, style.Building, style.BuildingEdge, style.EdgeWidth);
        FillAll(drawing, view, _highlighted, style.HighlightedBuilding, style.BuildingEdge, style.EdgeWidth);

        DrawTrees(drawing, view, style);
    }

    private bool Highlighted(MapFeature feature) => Style.HighlightFlag is { } flag && feature.Flag(flag);

    private static void FillAll(MapDrawing drawing, View view, List<Shape> shapes, MapColor fill, MapColor? edge, double edgeWidth = 0)
    {
        var any = false;
        foreach (var shape in shapes)
        {
            if (!view.Touches(shape, 0))
            {
                continue;
            }

            any = true;
            drawing.AddPolygon(shape.Parts.Select(view.ToPixels).ToList());
        }

        if (!any)
        {
            return;
        }

        drawing.EndLayer(fill);
        if (edge is { } edgeColor)
        {
            var width = Math.Max(1f, view.Pixels(edgeWidth));
            foreach (var shape in shapes)
            {
                if (view.Touches(shape, 0))
                {
                    foreach (var ring in shape.Parts)
                    {
                        drawing.AddPolyline(view.ToPixels(ring), width);
                    }
                }
            }

            drawing.EndLayer(edgeColor with { A = 170 });
        }
    }

    // Fields in the colour of their crop, one layer per colour.
    private void FillFields(MapDrawing drawing, View view, MapStyle style)
    {
        foreach (var group in _fields.Where(f => view.Touches(f, 0)).GroupBy(f => f.Colour ?? style.Field))
        {
            foreach (var field in group)
            {
                drawing.AddPolygon(field.Parts.Select(view.ToPixels).ToList());
            }

            drawing.EndLayer(group.Key);
        }
    }

    // The edge is drawn first as a band round every area, and all the areas over it: where two
    // areas meet (the river running on from the site into the town, the strips of a wood) no edge
    // shows between them, only round the whole.
    private static void FillMerged(MapDrawing drawing, View view, List<Shape> shapes, MapColor fill, MapColor edge, double edgeWidth)
    {
        var visible = shapes.Where(w => view.Touches(w, edgeWidth)).ToList();
        if (visible.Count == 0)
        {
            return;
        }

        var band = 2 * Math.Max(1f, view.Pixels(edgeWidth));
        foreach (var shape in visible)
        {
            foreach (var ring in shape.Parts)
            {
                drawing.AddPolyline(view.ToPixels(ring), band);
            }
        }

        drawing.EndLayer(edge);
        foreach (var shape in visible)
        {
            drawing.AddPolygon(shape.Parts.Select(view.ToPixels).ToList());
        }

        drawing.EndLayer(fill);
    }

    // Lines with a casing: every casing first, then the surfaces, so crossings join.
    private static void StrokeLines(MapDrawing drawing, View view, List<Shape> lines, MapColor edge, Func<Shape, MapColor> surface, double edgeWidth)
    {
        var visible = lines.Where(p => view.Touches(p, p.Size)).ToList();
        if (visible.Count == 0)
        {
            return;
        }

        var rim = view.Pixels(edgeWidth);
        foreach (var line in visible)
        {
            drawing.AddPolyline(view.ToPixels(line.Parts[0]), view.Pixels(line.Size) + (2 * Math.Max(0.75f, rim)));
        }

        drawing.EndLayer(edge);
        foreach (var group in visible.GroupBy(surface))
        {
            foreach (var line in group)
            {
                drawing.AddPolyline(view.ToPixels(line.Parts[0]), view.Pixels(line.Size));
            }

            drawing.EndLayer(group.Key);
        }
    }

    private void DrawTrees(MapDrawing drawing, View view, MapStyle style)
    {
        var visible = _trees.Where(t => view.Touches(t, t.Size)).ToList();
        if (visible.Count == 0)
        {
            return;
        }

        foreach (var tree in visible)
        {
            drawing.AddDisc(view.ToPixel(tree.Parts[0][0]), view.Pixels(tree.Size));
        }

        drawing.EndLayer(style.TreeEdge);
        var rim = view.Pixels(style.EdgeWidth);
        foreach (var tree in visible)
        {
            drawing.AddDisc(view.ToPixel(tree.Parts[0][0]), view.Pixels(tree.Size) - Math.Max(0.75f, rim));
        }

        drawing.EndLayer(style.Tree);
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

        /// <summary>A main street, drawn in the main streets' colour over the others.</summary>
        public bool Main { get; init; }

        /// <summary>A field's crop colour from the style, or null for the plain field colour.</summary>
        public MapColor? Colour { get; init; }

        public static Shape From(MapFeature feature, MapStyle style)
        {
            var parts = feature.Parts.Select(part => part.Select(WebMercator.ToMercator).ToArray()).ToArray();
            var all = parts.SelectMany(p => p).ToList();
            double size = 0;
            if (feature.Kind is "path" or "street")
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
                Main = feature.Kind == "street" && feature.Flag("main"),
                Colour = feature.Kind == "field" && feature.Property("crop") is { } crop && style.FieldColours.TryGetValue(crop, out var c) ? c : null,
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
