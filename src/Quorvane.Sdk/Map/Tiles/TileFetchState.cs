namespace Quorvane.Sdk.Map;

public enum TileFetchState
{
    /// <summary>Being drawn or downloaded.</summary>
    Pending,

    /// <summary><see cref="TileFetch.Texture"/> holds the tile.</summary>
    Ready,

    /// <summary>The tile could not be made; <see cref="TileFetch.Error"/> says why.</summary>
    Failed,
}
