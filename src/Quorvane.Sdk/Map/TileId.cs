using System.Globalization;

namespace Quorvane.Sdk.Map;

/// <summary>One tile of the XYZ scheme: x from the 180th meridian eastwards, y from the north edge southwards.</summary>
public readonly record struct TileId(int Zoom, int X, int Y)
{
    /// <summary>"zoom/x/y", the usual path of a tile in a tile URL.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Zoom}/{X}/{Y}");
}
