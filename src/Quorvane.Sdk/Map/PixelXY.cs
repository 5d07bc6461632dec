namespace Quorvane.Sdk.Map;

/// <summary>
/// A point in the global pixel space of the tiled map at one zoom: 256-pixel tiles, x east from the
/// 180th meridian, y south from the map's north edge (latitude 85.0511°), so the whole world is
/// 256 · 2^zoom pixels square.
/// </summary>
public readonly record struct PixelXY(double X, double Y);
