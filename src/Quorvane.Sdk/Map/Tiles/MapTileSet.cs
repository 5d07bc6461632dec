using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Engine.Effects;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;

namespace Quorvane.Sdk.Map;

/// <summary>
/// The tiles a map view has laid: the drawn tiles of the current tile zoom, the ready tiles of
/// the previous zoom kept underneath them until every visible tile of the new one is drawn, and
/// the released tile objects, deactivated and kept for reuse. Each tile is a ground quad under the
/// map's object whose texture comes from the tile source; a tile not drawn yet shows the pending
/// colour. Which tiles are wanted comes from the view (<see cref="Lay"/>), where they lie from its
/// viewport (<see cref="Place"/>).
/// </summary>
public sealed class MapTileSet
{
    private readonly Dictionary<TileId, MapTile> _tiles = [];
    private readonly Dictionary<TileId, MapTile> _fallback = [];
    private readonly Stack<MapTile> _pool = new();
    private readonly List<TileId> _scratch = [];
    private Shader? _tileShader;
    private (int MinX, int MinY, int MaxX, int MaxY, int Zoom) _visible;
    private int _laidZoom = -1;

    /// <summary>The drawn tiles of the current zoom.</summary>
    public IReadOnlyCollection<TileId> Loaded => _tiles.Keys;

    /// <summary>Ready tiles of the previous zoom kept under the new ones.</summary>
    public int FallbackCount => _fallback.Count;

    /// <summary>Tile objects kept for reuse.</summary>
    public int PooledCount => _pool.Count;

    /// <summary>Whether every tile that the view shows (margins aside) is drawn.</summary>
    public bool AllVisibleReady
    {
        get
        {
            for (var x = _visible.MinX; x <= _visible.MaxX; x++)
            {
                for (var y = _visible.MinY; y <= _visible.MaxY; y++)
                {
                    if (_tiles.TryGetValue(new TileId(_visible.Zoom, x, y), out var t) && t.Fetch?.State == TileFetchState.Pending)
                    {
                        return false;
                    }
                }
            }

            return true;
        }
    }

    /// <summary>The tile object laid for a tile, or null.</summary>
    public SceneObject? ObjectOf(TileId tile) =>
        _tiles.TryGetValue(tile, out var t) ? t.Object : _fallback.TryGetValue(tile, out var f) ? f.Object : null;

    /// <summary>
    /// Lays the tiles of <paramref name="zoom"/> over the ground rectangle <paramref name="min"/> ..
    /// <paramref name="max"/> with the load margin (new tile objects go under
    /// <paramref name="parent"/>, their textures asked of <paramref name="source"/>), and releases
    /// those more than the release margin beyond it. A new zoom first moves the drawn tiles of the
    /// old one underneath. The new tiles are placed by the next <see cref="Place"/>.
    /// </summary>
    public void Lay(IMapTileSource source, SceneObject parent, int zoom, MercatorXY min, MercatorXY max, int loadMargin, int releaseMargin, int maxTiles, Color pendingColor)
    {
        if (_tiles.Count > 0 && _laidZoom != zoom)
        {
            DemoteToFallback(source);
        }

        _laidZoom = zoom;

        var window = TileWindow.Covering(min, max, zoom, loadMargin, maxTiles);
        var (vx0, vy0, vx1, vy1, margin) = window;
        var last = (1 << zoom) - 1;
        _visible = (Math.Max(0, vx0), Math.Max(0, vy0), Math.Min(last, vx1), Math.Min(last, vy1), zoom);
        var release = Math.Max(margin, releaseMargin);
        _scratch.Clear();
        foreach (var (id, tile) in _tiles)
        {
            if (id.X < vx0 - release || id.X > vx1 + release || id.Y < vy0 - release || id.Y > vy1 + release)
            {
                _scratch.Add(id);
            }
        }

        foreach (var id in _scratch)
        {
            Release(source, _tiles, id);
        }

        for (var y = Math.Max(0, vy0 - margin); y <= Math.Min(last, vy1 + margin); y++)
        {
            for (var x = Math.Max(0, vx0 - margin); x <= Math.Min(last, vx1 + margin); x++)
            {
                var id = new TileId(zoom, x, y);
                if (!_tiles.ContainsKey(id))
                {
                    _tiles.Add(id, Lay(source, parent, id, pendingColor));
                }
            }
        }
    }

    /// <summary>Puts every tile where the viewport shows it; the old zoom's tiles lie slightly lower.</summary>
    public void Place(in MapViewport view, Vector3 origin, float tileWorldSize)
    {
        foreach (var tile in _tiles.Values)
        {
            PlaceTile(tile, view, origin, tileWorldSize, 0f);
        }

        foreach (var tile in _fallback.Values)
        {
            PlaceTile(tile, view, origin, tileWorldSize, -0.02f);
        }
    }

    /// <summary>
    /// Shows the textures of the tiles drawn since the last call, and once every visible tile of
    /// the current zoom is drawn, releases the old zoom's tiles underneath.
    /// </summary>
    public void ShowReady(IMapTileSource? source)
    {
        foreach (var tile in _tiles.Values)
        {
            tile.Show();
        }

        if (_fallback.Count > 0 && AllVisibleReady)
        {
            _scratch.Clear();
            _scratch.AddRange(_fallback.Keys);
            foreach (var id in _scratch)
            {
                Release(source, _fallback, id);
            }
        }
    }

    /// <summary>Releases every tile (a change of source), cancelling what <paramref name="source"/> has not drawn yet.</summary>
    public void ReleaseAll(IMapTileSource? source)
    {
        foreach (var id in _tiles.Keys.ToList())
        {
            Release(source, _tiles, id);
        }

        foreach (var id in _fallback.Keys.ToList())
        {
            Release(source, _fallback, id);
        }
    }

    private static void PlaceTile(MapTile tile, in MapViewport view, Vector3 origin, float tileWorldSize, float lift)
    {
        var size = (float)(WebMercator.TileSizeMeters(tile.Id.Zoom) * view.WorldUnitsPerMeter(tileWorldSize));
        var p = view.MetersToWorld(WebMercator.TileCenter(tile.Id), origin, tileWorldSize);
        tile.Object.Transform.Position = p with { Y = p.Y + lift };
        tile.Object.Transform.LocalScale = new Vector3(size, 1f, size);
    }

    private MapTile Lay(IMapTileSource source, SceneObject parent, TileId id, Color pendingColor)
    {
        var tile = _pool.Count > 0 ? _pool.Pop() : NewTile(parent);
        tile.Id = id;
        tile.Object.Name = "Tile " + id;
        tile.Material.Picture = null;
        tile.Material.Tint = pendingColor;
        tile.Shown = null;
        tile.Object.Active = true;
        tile.Fetch = source.Fetch(id);
        tile.Show();
        return tile;
    }

    private MapTile NewTile(SceneObject parent)
    {
        _tileShader ??= Shaders.Textured;
        var o = parent.NewChild("Tile");
        var renderer = o.Attach<ShapeRenderer>();
        renderer.Shape = PrimitiveShape.GroundQuad;
        renderer.Material = new Material(_tileShader) { Name = "Map tile" };
        return new MapTile(o, renderer.Material);
    }

    private void Release(IMapTileSource? source, Dictionary<TileId, MapTile> set, TileId id)
    {
        var tile = set[id];
        set.Remove(id);
        if (tile.Fetch is { State: TileFetchState.Pending })
        {
            source?.Cancel(id);
        }

        tile.Fetch = null;
        tile.Material.Picture = null;
        tile.Object.Active = false;
        _pool.Push(tile);
    }

    // The tiles of the old zoom: the drawn ones stay underneath until the new zoom is drawn; the
    // rest, and anything older, go at once.
    private void DemoteToFallback(IMapTileSource? source)
    {
        foreach (var id in _fallback.Keys.ToList())
        {
            Release(source, _fallback, id);
        }

        foreach (var (id, tile) in _tiles.ToList())
        {
            _tiles.Remove(id);
            if (tile.Fetch?.State == TileFetchState.Ready)
            {
                _fallback.Add(id, tile);
            }
            else
            {
                _tiles.Add(id, tile);
                Release(source, _tiles, id);
            }
        }
    }

    private sealed class MapTile(SceneObject o, Material material)
    {
        public SceneObject Object { get; } = o;

        public Material Material { get; } = material;

        public TileId Id { get; set; }

        public TileFetch? Fetch { get; set; }

        /// <summary>The fetch state last shown on the material.</summary>
        public TileFetchState? Shown { get; set; }

        public void Show()
        {
            if (Fetch is null || Shown == Fetch.State)
            {
                return;
            }

            Shown = Fetch.State;
            if (Fetch.State == TileFetchState.Ready)
            {
                Material.Picture = Fetch.Texture;
                Material.Tint = Color.White;
            }
        }
    }
}
