using System.Numerics;
using System.Runtime.InteropServices;
using Quorvane.Engine.Rendering;

namespace Quorvane.Platform.Map;

/// <summary>
/// A small software rasteriser for the map's tiles: an RGBA image (rows from the top) and a
/// coverage layer. Shapes are drawn into the layer with anti-aliased edges — polygons by the
/// even-odd rule (holes and overlapping rings cancel), thick polylines with round ends and
/// joins, and discs — and several shapes in one layer merge (each pixel keeps its largest
/// coverage), so the joints of a polyline or two crossing paths are not painted twice. Ending
/// the layer blends it onto the image in one colour. Coordinates are pixels, x right, y down,
/// pixel (i, j) covering [i, i + 1) × [j, j + 1).
/// </summary>
public sealed class RasterCanvas
{
    private const int SubScanlines = 4;
    private readonly float[] _layer;
    private readonly float[] _row;
    private float[] _crossings = new float[64];
    private Edge[] _edges = new Edge[64];
    private int _minX;
    private int _minY;
    private int _maxX;
    private int _maxY;

    public RasterCanvas(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        _layer = new float[width * height];
        _row = new float[width + 1];
        ResetBounds();
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, row 0 at the top.</summary>
    public byte[] Pixels { get; }

    public void Clear(MapColor color)
    {
        Span<byte> pattern = [color.R, color.G, color.B, color.A];
        MemoryMarshal.Cast<byte, uint>(Pixels.AsSpan()).Fill(MemoryMarshal.Read<uint>(pattern));
    }

    public MapColor GetPixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return new MapColor(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Adds a polygon (its rings, each closed or not) to the layer, filled by the even-odd rule.</summary>
    public void AddPolygon(IReadOnlyList<IReadOnlyList<Vector2>> rings)
    {
        ArgumentNullException.ThrowIfNull(rings);

        // The edge table: every non-horizontal edge with its top end first.
        var edgeCount = 0;
        foreach (var ring in rings)
        {
            edgeCount += ring.Count;
        }

        if (_edges.Length < edgeCount)
        {
            _edges = new Edge[Math.Max(edgeCount, _edges.Length * 2)];
        }

        var n = 0;
        var minY = float.PositiveInfinity;
        var maxY = float.NegativeInfinity;
        var minX = float.PositiveInfinity;
        var maxX = float.NegativeInfinity;
        foreach (var ring in rings)
        {
            var count = ring.Count;
            if (count < 2)
            {
                continue;
            }

            var previous = ring[count - 1];
            for (var i = 0; i < count; i++)
            {
                var p = ring[i];
                minY = MathF.Min(minY, p.Y);
                maxY = MathF.Max(maxY, p.Y);
                minX = MathF.Min(minX, p.X);
                maxX = MathF.Max(maxX, p.X);
                if (p.Y != previous.Y)
                {
                    var (top, bottom) = p.Y < previous.Y ? (p, previous) : (previous, p);
                    _edges[n++] = new Edge(top.Y, bottom.Y, top.X, (bottom.X - top.X) / (bottom.Y - top.Y));
                }

                previous = p;
            }
        }

        if (n == 0 || !(maxY >= 0 && minY < Height && maxX >= 0 && minX < Width))
        {
            return;
        }

        Array.Sort(_edges, 0, n, EdgeByTop.Instance);
        var rowStart = Math.Max(0, (int)MathF.Floor(minY));
        var rowEnd = Math.Min(Height - 1, (int)MathF.Floor(maxY));
        var colStart = Math.Max(0, (int)MathF.Floor(minX));
        var colEnd = Math.Min(Width - 1, (int)MathF.Floor(maxX));
        var first = 0;
        for (var y = rowStart; y <= rowEnd; y++)
        {
            Array.Clear(_row, colStart, colEnd - colStart + 2);
            var any = false;
            for (var s = 0; s < SubScanlines; s++)
            {
                var sy = y + ((s + 0.5f) / SubScanlines);
                while (first < n && _edges[first].Bottom <= sy)
                {
                    // Edges are sorted by their top; one that ended above every later line can be
                    // skipped only while it leads the table.
                    first++;
                }

                var count = 0;
                for (var e = first; e < n && _edges[e].Top <= sy; e++)
                {
                    ref readonly var edge = ref _edges[e];
                    if (sy < edge.Bottom)
                    {
                        if (count == _crossings.Length)
                        {
                            Array.Resize(ref _crossings, count * 2);
                        }

                        _crossings[count++] = edge.X + ((sy - edge.Top) * edge.Slope);
                    }
                }

                if (count < 2)
                {
                    continue;
                }

                // Few crossings per line: an insertion sort.
                for (var i = 1; i < count; i++)
                {
                    var v = _crossings[i];
                    var j = i - 1;
                    while (j >= 0 && _crossings[j] > v)
                    {
                        _crossings[j + 1] = _crossings[j];
                        j--;
                    }

                    _crossings[j + 1] = v;
                }

                for (var k = 0; k + 1 < count; k += 2)
                {
                    AddSpan(_crossings[k], _crossings[k + 1], 1f / SubScanlines);
                }

                any = true;
            }

            if (!any)
            {
                continue;
            }

            var line = y * Width;
            for (var x = colStart; x <= colEnd; x++)
            {
                var c = _row[x];
                if (c > 0)
                {
                    c = MathF.Min(1f, c);
                    if (c > _layer[line + x])
                    {
                        _layer[line + x] = c;
                    }
                }
            }
        }

        Grow(colStart, rowStart, colEnd, rowEnd);
    }

    /// <summary>Adds a polyline of the given width (pixels) to the layer, with round ends and joins.</summary>
    public void AddPolyline(IReadOnlyList<Vector2> points, float width)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 1)
        {
            AddDisc(points[0], width / 2f);
            return;
        }

        for (var i = 0; i + 1 < points.Count; i++)
        {
            AddSegment(points[i], points[i + 1], width);
        }
    }

    /// <summary>Adds one straight stroke of the given width (pixels) with round ends.</summary>
    public void AddSegment(Vector2 a, Vector2 b, float width)
    {
        if (!(width > 0))
        {
            return;
        }

        // Strokes thinner than a pixel are drawn one pixel wide and proportionally fainter.
        var strength = MathF.Min(1f, width);
        var half = MathF.Max(width, 1f) / 2f;
        var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - half - 1));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + half + 1));
        var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - half - 1));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + half + 1));
        if (x0 > x1 || y0 > y1)
        {
            return;
        }

        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        var reach = half + 1f;
        for (var y = y0; y <= y1; y++)
        {
            // Only the pixels of this row near the part of the segment within reach of the row.
            var py = y + 0.5f;
            float xs, xe;
            if (MathF.Abs(ab.Y) < 1e-6f)
            {
                if (MathF.Abs(py - a.Y) > reach)
                {
                    continue;
                }

                xs = MathF.Min(a.X, b.X);
                xe = MathF.Max(a.X, b.X);
            }
            else
            {
                var t0 = Math.Clamp((py - reach - a.Y) / ab.Y, 0f, 1f);
                var t1 = Math.Clamp((py + reach - a.Y) / ab.Y, 0f, 1f);
                if (t0 == t1 && MathF.Abs(a.Y + (ab.Y * t0) - py) > reach)
                {
                    continue;
                }

                var xa = a.X + (ab.X * t0);
                var xb = a.X + (ab.X * t1);
                xs = MathF.Min(xa, xb);
                xe = MathF.Max(xa, xb);
            }

            var from = Math.Max(x0, (int)MathF.Floor(xs - reach));
            var to = Math.Min(x1, (int)MathF.Ceiling(xe + reach));
            var line = y * Width;
            for (var x = from; x <= to; x++)
            {
                var px = x + 0.5f - a.X;
                var pyy = py - a.Y;
                var t = lengthSquared > 0 ? Math.Clamp(((px * ab.X) + (pyy * ab.Y)) / lengthSquared, 0f, 1f) : 0f;
                var dx = px - (ab.X * t);
                var dy = pyy - (ab.Y * t);
                var d = MathF.Sqrt((dx * dx) + (dy * dy));
                var c = Math.Clamp(half + 0.5f - d, 0f, 1f) * strength;
                if (c > _layer[line + x])
                {
                    _layer[line + x] = c;
                }
            }
        }

        Grow(x0, y0, x1, y1);
    }

    /// <summary>Adds a filled disc (radius in pixels) to the layer.</summary>
    public void AddDisc(Vector2 center, float radius)
    {
        if (!(radius > 0))
        {
            return;
        }

        var strength = MathF.Min(1f, radius * 2f);
        var r = MathF.Max(radius, 0.5f);
        var x0 = Math.Max(0, (int)MathF.Floor(center.X - r - 1));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(center.X + r + 1));
        var y0 = Math.Max(0, (int)MathF.Floor(center.Y - r - 1));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(center.Y + r + 1));
        if (x0 > x1 || y0 > y1)
        {
            return;
        }

        for (var y = y0; y <= y1; y++)
        {
            var line = y * Width;
            for (var x = x0; x <= x1; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), center);
                var c = Math.Clamp(r + 0.5f - d, 0f, 1f) * strength;
                if (c > _layer[line + x])
                {
                    _layer[line + x] = c;
                }
            }
        }

        Grow(x0, y0, x1, y1);
    }

    /// <summary>Blends the layer onto the image in one colour and empties it.</summary>
    public void EndLayer(MapColor color)
    {
        if (_maxX < _minX)
        {
            return;
        }

        var alpha = color.A / 255f;
        for (var y = _minY; y <= _maxY; y++)
        {
            var line = y * Width;
            for (var x = _minX; x <= _maxX; x++)
            {
                var c = _layer[line + x];
                if (c <= 0)
                {
                    continue;
                }

                _layer[line + x] = 0;
                var i = (line + x) * 4;
                if (c >= 1f && color.A == 255)
                {
                    Pixels[i] = color.R;
                    Pixels[i + 1] = color.G;
                    Pixels[i + 2] = color.B;
                    Pixels[i + 3] = 255;
                    continue;
                }

                var a = c * alpha;
                Pixels[i] = Blend(Pixels[i], color.R, a);
                Pixels[i + 1] = Blend(Pixels[i + 1], color.G, a);
                Pixels[i + 2] = Blend(Pixels[i + 2], color.B, a);
                Pixels[i + 3] = Blend(Pixels[i + 3], 255, a);
            }
        }

        ResetBounds();
    }

    /// <summary>A texture of the image (its rows turned to run from the bottom, as textures have them).</summary>
    public Texture2D ToTexture(string name = "")
    {
        var texture = new Texture2D(Width, Height) { Name = name };
        CopyBottomUp(texture.Pixels);
        texture.MarkChanged();
        return texture;
    }

    /// <summary>Copies the image into a buffer with its rows from the bottom.</summary>
    public void CopyBottomUp(byte[] target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var stride = Width * 4;
        for (var y = 0; y < Height; y++)
        {
            Buffer.BlockCopy(Pixels, y * stride, target, (Height - 1 - y) * stride, stride);
        }
    }

    private static byte Blend(byte dst, byte src, float a) => (byte)(dst + ((src - dst) * a) + 0.5f);

    private void AddSpan(float from, float to, float weight)
    {
        from = Math.Clamp(from, 0, Width);
        to = Math.Clamp(to, 0, Width);
        if (to <= from)
        {
            return;
        }

        var i0 = (int)from;
        var i1 = (int)to;
        if (i0 == i1)
        {
            _row[i0] += (to - from) * weight;
            return;
        }

        _row[i0] += (i0 + 1 - from) * weight;
        for (var i = i0 + 1; i < i1; i++)
        {
            _row[i] += weight;
        }

        if (i1 < Width)
        {
            _row[i1] += (to - i1) * weight;
        }
    }

    private void Grow(int x0, int y0, int x1, int y1)
    {
        _minX = Math.Min(_minX, x0);
        _minY = Math.Min(_minY, y0);
        _maxX = Math.Max(_maxX, x1);
        _maxY = Math.Max(_maxY, y1);
    }

    private void ResetBounds()
    {
        _minX = int.MaxValue;
        _minY = int.MaxValue;
        _maxX = int.MinValue;
        _maxY = int.MinValue;
    }

    private readonly record struct Edge(float Top, float Bottom, float X, float Slope);

    private sealed class EdgeByTop : IComparer<Edge>
    {
        public static readonly EdgeByTop Instance = new();

        public int Compare(Edge a, Edge b) => a.Top.CompareTo(b.Top);
    }
}
