using Quorvane.Engine.Rendering;

namespace Quorvane.Sdk.Map;

/// <summary>One tile asked of a tile source: pending until the source's main-thread update finishes it.</summary>
public sealed class TileFetch
{
    internal TileFetch(TileId tile)
    {
        Tile = tile;
    }

    public TileId Tile { get; }

    public TileFetchState State { get; private set; } = TileFetchState.Pending;

    public PixelTexture? Texture { get; private set; }

    public string? Error { get; private set; }

    internal void Succeed(PixelTexture texture)
    {
        Texture = texture;
        State = TileFetchState.Ready;
    }

    internal void Fail(string error)
    {
        Error = error;
        State = TileFetchState.Failed;
    }
}
