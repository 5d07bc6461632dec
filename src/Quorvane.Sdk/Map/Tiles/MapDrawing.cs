using System.Numerics;
using System.Runtime.InteropServices;
using Quorvane.Engine.Rendering;
using SkiaSharp;

namespace Quorvane.Sdk.Map;

/// <summary>
/// A picture the map draws into, on SkiaSharp: RGBA, anti-aliased. Shapes are gathered into a
/// layer — polygons by the even-odd rule (an inner ring is a hole), thick polylines with round
/// ends and joins, discs — and <see cref="EndLayer"/> paints the whole layer in one colour, so
/// where its shapes overlap (the joints of a polyline, two crossing paths) a translucent colour
/// is laid once, not twice. Coordinates are pixels, x right, y down, pixel (i, j) covering
/// [i, i + 1) × [j, j + 1). Not thread-safe; several drawings may be made at once on different
/// threads.
/// </summary>
public sealed class MapDrawing : IDisposable
{
    private readonly SKBitmap _bitmap;
    private readonly SKCanvas _canvas;
    private readonly List<(SKPath Path, float StrokeWidth)> _layer = [];
    private readonly Stack<SKPath> _spare = new();
    private readonly SKPaint _paint = new() { IsAntialias = true };
    private readonly SKPaint _layerPaint = new();
    private bool _disposed;

    public MapDrawing(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        _bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        _canvas = new SKCanvas(_bitmap);
        _canvas.Clear(SKColors.Transparent);
    }

    public int Width { get; }

    public int Height { get; }

    public void Clear(MapColor color)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _canvas.Clear(ToSkia(color));
    }

    /// <summary>The colour of one pixel (straight alpha), row 0 at the top.</summary>
    public MapColor GetPixel(int x, int y)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentOutOfRangeException.ThrowIfNegative(x);
        ArgumentOutOfRangeException.ThrowIfNegative(y);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(x, Width);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(y, Height);
        var c = _bitmap.GetPixel(x, y);
        return new MapColor(c.Red, c.Green, c.Blue, c.Alpha);
    }

    /// <summary>Adds a polygon (its rings, each closed or not) to the layer, filled by the even-odd rule.</summary>
    public void AddPolygon(IReadOnlyList<IReadOnlyList<Vector2>> rings)
    {
        ArgumentNullException.ThrowIfNull(rings);
        var path = NewPath(SKPathFillType.EvenOdd);
        foreach (var ring in rings)
        {
            if (ring.Count < 3)
            {
                continue;
            }

            path.MoveTo(ring[0].X, ring[0].Y);
            for (var i = 1; i < ring.Count; i++)
            {
                path.LineTo(ring[i].X, ring[i].Y);
            }

            path.Close();
        }

        _layer.Add((path, 0f));
    }

    /// <summary>Adds a polyline of <paramref name="width"/> pixels with round ends and joins.</summary>
    public void AddPolyline(IReadOnlyList<Vector2> points, float width)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0 || !(width > 0))
        {
            return;
        }

        var path = NewPath(SKPathFillType.Winding);
        path.MoveTo(points[0].X, points[0].Y);
        if (points.Count == 1)
        {
            // A round dot: a line of no length draws its two round ends.
            path.LineTo(points[0].X, points[0].Y);
        }

        for (var i = 1; i < points.Count; i++)
        {
            path.LineTo(points[i].X, points[i].Y);
        }

        _layer.Add((path, width));
    }

    /// <summary>Adds a segment of <paramref name="width"/> pixels with round ends.</summary>
    public void AddSegment(Vector2 a, Vector2 b, float width) => AddPolyline([a, b], width);

    /// <summary>Adds a filled disc.</summary>
    public void AddDisc(Vector2 center, float radius)
    {
        if (!(radius > 0))
        {
            return;
        }

        var path = NewPath(SKPathFillType.Winding);
        path.AddCircle(center.X, center.Y, radius);
        _layer.Add((path, 0f));
    }

    /// <summary>Paints the shapes gathered since the last call in one colour and starts an empty layer.</summary>
    public void EndLayer(MapColor color)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_layer.Count == 0)
        {
            return;
        }

        var translucent = color.A < 255;
        if (translucent)
        {
            // The shapes are laid opaque into a layer of their own, which is then blended at the
            // colour's alpha: overlaps are covered once.
            var bounds = SKRect.Empty;
            foreach (var (path, width) in _layer)
            {
                var b = path.Bounds;
                b.Inflate((width / 2) + 1, (width / 2) + 1);
                bounds = bounds.IsEmpty ? b : SKRect.Union(bounds, b);
            }

            _layerPaint.Color = new SKColor(255, 255, 255, color.A);
            _canvas.SaveLayer(bounds, _layerPaint);
        }

        _paint.Color = new SKColor(color.R, color.G, color.B, 255);
        foreach (var (path, width) in _layer)
        {
            if (width > 0)
            {
                _paint.Style = SKPaintStyle.Stroke;
                _paint.StrokeWidth = width;
                _paint.StrokeCap = SKStrokeCap.Round;
                _paint.StrokeJoin = SKStrokeJoin.Round;
            }
            else
            {
                _paint.Style = SKPaintStyle.Fill;
            }

            _canvas.DrawPath(path, _paint);
            path.Reset();
            _spare.Push(path);
        }

        _layer.Clear();
        if (translucent)
        {
            _canvas.Restore();
        }
    }

    /// <summary>A texture of the picture (its rows turned to run from the bottom, as textures have them).</summary>
    public PixelTexture ToTexture(string name = "")
    {
        var texture = new PixelTexture(Width, Height) { Name = name };
        CopyBottomUp(texture.Pixels);
        texture.MarkChanged();
        return texture;
    }

    /// <summary>Copies the picture, RGBA with straight alpha, into a buffer with its rows from the top.</summary>
    public void CopyTopDown(byte[] target)
    {
        ArgumentNullException.ThrowIfNull(target);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (target.Length < Width * Height * 4)
        {
            throw new ArgumentException($"a buffer of {target.Length} bytes does not hold {Width} x {Height} RGBA pixels", nameof(target));
        }

        _canvas.Flush();
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(target, GCHandleType.Pinned);
        try
        {
            // Same size, so this is only the conversion from Skia's premultiplied pixels to
            // straight alpha, written straight into the pinned buffer.
            using var destination = new SKPixmap(info, handle.AddrOfPinnedObject(), Width * 4);
            if (!_bitmap.PeekPixels().ScalePixels(destination, new SKSamplingOptions(SKFilterMode.Nearest)))
            {
                throw new InvalidOperationException($"SkiaSharp could not read the {Width} x {Height} picture back");
            }
        }
        finally
        {
            handle.Free();
        }
    }

    /// <summary>The picture, RGBA with straight alpha, rows from the top.</summary>
    public byte[] ToTopDown()
    {
        var pixels = new byte[Width * Height * 4];
        CopyTopDown(pixels);
        return pixels;
    }

    /// <summary>Copies the picture into a buffer with its rows from the bottom.</summary>
    public void CopyBottomUp(byte[] target)
    {
        CopyTopDown(target);
        var stride = Width * 4;
        var scratch = new byte[stride];
        for (int top = 0, bottom = Height - 1; top < bottom; top++, bottom--)
        {
            var a = target.AsSpan(top * stride, stride);
            var b = target.AsSpan(bottom * stride, stride);
            a.CopyTo(scratch);
            b.CopyTo(a);
            scratch.CopyTo(b);
        }

    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var (path, _) in _layer)
        {
            path.Dispose();
        }

        foreach (var path in _spare)
        {
            path.Dispose();
        }

        _layer.Clear();
        _spare.Clear();
        _paint.Dispose();
        _layerPaint.Dispose();
        _canvas.Dispose();
        _bitmap.Dispose();
    }

    private static SKColor ToSkia(MapColor c) => new(c.R, c.G, c.B, c.A);

    private SKPath NewPath(SKPathFillType fill)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var path = _spare.Count > 0 ? _spare.Pop() : new SKPath();
        path.FillType = fill;
        return path;
    }
}
