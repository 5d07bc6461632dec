using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;

namespace Quorvane.Platform.Map;

/// <summary>
/// The tiled map view. The map lies flat in the world's ground plane at the height of its object
/// (x east, z north), with its centre at the object's position; a camera looking straight down
/// from above sees north at the top of the screen. The view has a centre and a fractional zoom:
/// tiles of the whole zoom (<see cref="AbsoluteZoom"/>) are <see cref="TileWorldSize"/> world units
/// across at that zoom and grow smoothly up to twice that size before the next zoom takes over.
/// What is drawn are finer tiles, <see cref="DetailZoomOffset"/> levels deeper, so that a tile's
/// texture has enough pixels for the phone's screen; they are laid as ground quads around what
/// the view camera sees, fetched from the <see cref="TileSource"/>, and released once the view
/// has moved well away from them. While the tiles of a new zoom are still being drawn, the ready
/// tiles of the previous zoom stay underneath them. The terrain is flat: every height is 0.
/// </summary>
public sealed class MapView : Component, IDisposable
{
    /// <summary>The map's centre before it is initialised, and where it initialises on its own.</summary>
    public LatLon InitialCenter;

    public int InitialZoom = 16;

    /// <summary>
    /// Initialise at <see cref="InitialCenter"/> and <see cref="InitialZoom"/> in the first frame's
    /// update, after every component of the scene has started (so callbacks added in Start are
    /// told of it).
    /// </summary>
    public bool InitializeOnStart = true;

    /// <summary>World size of one tile of the absolute zoom, at a whole zoom.</summary>
    public float TileWorldSize = 100f;

    /// <summary>How many levels finer than the absolute zoom the drawn tiles are.</summary>
    public int DetailZoomOffset = 2;

    /// <summary>The camera whose view decides which tiles are laid; the main camera when unset.</summary>
    public Camera? ViewCamera;

    /// <summary>Tiles laid beyond the edge of the view, in drawn tiles.</summary>
    public int LoadMargin = 1;

    /// <summary>How far beyond the view (in drawn tiles) a tile may drift before it is released; at least <see cref="LoadMargin"/>.</summary>
    public int ReleaseMargin = 2;

    /// <summary>Most tiles laid at once (a camera looking at the horizon would otherwise ask for thousands).</summary>
    public int MaxTiles = 256;

    public float MinZoom;

    public float MaxZoom = 22f;

    /// <summary>Dispose the tile source with the map.</summary>
    public bool OwnsTileSource = true;

    /// <summary>The colour of a tile that is not drawn yet (or could not be).</summary>
    public Color PendingTileColor = new(0.925f, 0.906f, 0.855f, 1f);

    private readonly Dictionary<TileId, MapTile> _tiles = [];
    private readonly Dictionary<TileId, MapTile> _fallback = [];
    private readonly Stack<MapTile> _pool = new();
    private readonly List<TileId> _scratch = [];
    private readonly Vector2[] _corners = new Vector2[4];
    private IMapTileSource? _tileSource;
    private Engine.Core.IRealTimeWork? _registeredWork;
    private float _zoom;
    private LatLon _center;
    private MercatorXY _centerMeters;
    private bool _tilesDirty = true;
    private CameraPose _lastPose;
    private Shader? _tileShader;
    private (int MinX, int MinY, int MaxX, int MaxY, int Zoom) _visible;
    private bool _disposed;
    private int _laidZoom = -1;

    /// <summary>Raised every time the map is initialised.</summary>
    public event Action? OnInitialized;

    /// <summary>Raised after the map moved or zoomed.</summary>
    public event Action? OnUpdated;

    public IMapTileSource? TileSource
    {
        get => _tileSource;
        set
        {
            if (ReferenceEquals(_tileSource, value))
            {
                return;
            }

            ReleaseAllTiles();
            if (OwnsTileSource)
            {
                _tileSource?.Dispose();
            }

            _tileSource = value;
            _tilesDirty = true;
        }
    }

    public bool IsInitialized { get; private set; }

    /// <summary>The fractional zoom.</summary>
    public float Zoom => _zoom;

    /// <summary>The whole part of the zoom.</summary>
    public int AbsoluteZoom => (int)MathF.Floor(_zoom);

    public LatLon CenterLatitudeLongitude => _center;

    public MercatorXY CenterMercator => _centerMeters;

    /// <summary>World size of one tile of <see cref="AbsoluteZoom"/> as the map is drawn now.</summary>
    public float TileSizeInWorldUnits => TileWorldSize * MathF.Pow(2f, _zoom - AbsoluteZoom);

    /// <summary>World units per Mercator metre.</summary>
    public double WorldRelativeScale => TileSizeInWorldUnits / Conversions.TileSizeMeters(AbsoluteZoom);

    /// <summary>The zoom of the drawn tiles.</summary>
    public int TileZoom => Math.Clamp(AbsoluteZoom + DetailZoomOffset, 0, Math.Min(_tileSource?.MaxZoom ?? 23, 30));

    /// <summary>World size of one drawn tile.</summary>
    public float DrawnTileWorldSize => (float)(Conversions.TileSizeMeters(TileZoom) * WorldRelativeScale);

    /// <summary>The credit of the tile source; empty when it needs none.</summary>
    public string Attribution => _tileSource?.Attribution ?? "";

    /// <summary>The drawn tiles of the current zoom.</summary>
    public IReadOnlyCollection<TileId> LoadedTiles => _tiles.Keys;

    /// <summary>Ready tiles of the previous zoom kept under the new ones.</summary>
    public int FallbackTileCount => _fallback.Count;

    /// <summary>Tile objects kept for reuse.</summary>
    public int PooledTileCount => _pool.Count;

    /// <summary>Whether every tile that the view shows (margins aside) is drawn.</summary>
    public bool AllVisibleTilesReady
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

    /// <summary>Initialises the map at a centre and a whole zoom and tells the listeners.</summary>
    public void Initialize(LatLon center, int zoom)
    {
        SetView(center, zoom);
        IsInitialized = true;
        OnInitialized?.Invoke();
    }

    /// <summary>Moves the map to a centre and a (fractional) zoom.</summary>
    public void UpdateMap(LatLon center, float zoom)
    {
        SetView(center, zoom);
        OnUpdated?.Invoke();
    }

    /// <summary>Moves the map to a centre, keeping the zoom.</summary>
    public void UpdateMap(LatLon center) => UpdateMap(center, _zoom);

    /// <summary>Sets the zoom, keeping the centre.</summary>
    public void SetZoom(float zoom) => UpdateMap(_center, zoom);

    /// <summary>The world position of a geographic position; the terrain is flat, so its height is the map's.</summary>
    public Vector3 GeoToWorldPosition(LatLon position, bool queryHeight = true)
    {
        _ = queryHeight;
        return MetersToWorld(Conversions.GeoToMercatorMetres(position));
    }

    /// <summary>The geographic position of a world position (its height is ignored).</summary>
    public LatLon WorldToGeoPosition(Vector3 world) => Conversions.MercatorMetresToGeo(WorldToMeters(world));

    public Vector3 MetersToWorld(MercatorXY meters)
    {
        var s = WorldRelativeScale;
        var origin = Transform.Position;
        return new Vector3(
            origin.X + (float)((meters.X - _centerMeters.X) * s),
            origin.Y,
            origin.Z + (float)((meters.Y - _centerMeters.Y) * s));
    }

    public MercatorXY WorldToMeters(Vector3 world)
    {
        var s = WorldRelativeScale;
        var origin = Transform.Position;
        return new MercatorXY(_centerMeters.X + ((world.X - origin.X) / s), _centerMeters.Y + ((world.Z - origin.Z) / s));
    }

    /// <summary>The tile object laid for a tile, or null.</summary>
    public SceneObject? TileObject(TileId tile) =>
        _tiles.TryGetValue(tile, out var t) ? t.Object : _fallback.TryGetValue(tile, out var f) ? f.Object : null;

    /// <summary>Lays and releases tiles for the current view now (the map also does it in its late update when something moved).</summary>
    public void UpdateTiles()
    {
        _tilesDirty = false;
        _lastPose = CurrentPose();
        if (_tileSource is null || !IsInitialized)
        {
            return;
        }

        var zoom = TileZoom;
        if (_tiles.Count > 0 && _laidZoom != zoom)
        {
            DemoteToFallback();
        }

        _laidZoom = zoom;

        var (min, max) = ViewExtentMeters();
        var (vx0, vy0) = TileOf(new MercatorXY(min.X, max.Y), zoom);
        var (vx1, vy1) = TileOf(new MercatorXY(max.X, min.Y), zoom);
        var last = (1 << zoom) - 1;

        // Never more than MaxTiles: shrink the margins, then the view itself, around its centre.
        var margin = Math.Max(0, LoadMargin);
        while (margin > 0 && (long)(vx1 - vx0 + 1 + (2 * margin)) * (vy1 - vy0 + 1 + (2 * margin)) > MaxTiles)
        {
            margin--;
        }

        while ((long)(vx1 - vx0 + 1) * (vy1 - vy0 + 1) > MaxTiles)
        {
            if (vx1 - vx0 >= vy1 - vy0)
            {
                vx0++;
                vx1--;
            }
            else
            {
                vy0++;
                vy1--;
            }
        }

        _visible = (Math.Max(0, vx0), Math.Max(0, vy0), Math.Min(last, vx1), Math.Min(last, vy1), zoom);
        var release = Math.Max(margin, ReleaseMargin);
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
            Release(_tiles, id);
        }

        for (var y = Math.Max(0, vy0 - margin); y <= Math.Min(last, vy1 + margin); y++)
        {
            for (var x = Math.Max(0, vx0 - margin); x <= Math.Min(last, vx1 + margin); x++)
            {
                var id = new TileId(zoom, x, y);
                if (!_tiles.ContainsKey(id))
                {
                    _tiles.Add(id, Lay(id));
                }
            }
        }

        PlaceAll();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_registeredWork is not null)
        {
            Runtime.RealTimeWork.Remove(_registeredWork);
            _registeredWork = null;
        }

        if (OwnsTileSource)
        {
            _tileSource?.Dispose();
        }

        _tileSource = null;
    }

    /// <summary>Tiles drawn in the background are real-time work: a simulated-time host lets them finish before each frame.</summary>
    private void RegisterRealTimeWork()
    {
        var work = _tileSource as Engine.Core.IRealTimeWork;
        if (ReferenceEquals(work, _registeredWork))
        {
            return;
        }

        if (_registeredWork is not null)
        {
            Runtime.RealTimeWork.Remove(_registeredWork);
        }

        _registeredWork = work;
        if (work is not null)
        {
            Runtime.RealTimeWork.Add(work);
        }
    }

    protected override void Update()
    {
        RegisterRealTimeWork();
        if (!IsInitialized && InitializeOnStart)
        {
            Initialize(InitialCenter, InitialZoom);
        }
    }

    protected override void AfterUpdate()
    {
        if (_tileSource is null || !IsInitialized)
        {
            return;
        }

        _tileSource.Update();
        if (_tilesDirty || CurrentPose() != _lastPose)
        {
            UpdateTiles();
        }

        foreach (var tile in _tiles.Values)
        {
            tile.Show();
        }

        if (_fallback.Count > 0 && AllVisibleTilesReady)
        {
            _scratch.Clear();
            _scratch.AddRange(_fallback.Keys);
            foreach (var id in _scratch)
            {
                Release(_fallback, id);
            }
        }
    }

    protected override void OnDestroy() => Dispose();

    private void SetView(LatLon center, float zoom)
    {
        if (!double.IsFinite(center.Latitude) || !double.IsFinite(center.Longitude) || !float.IsFinite(zoom))
        {
            throw new ArgumentException($"the map cannot move to {center} at zoom {zoom}");
        }

        var latitude = Math.Clamp(center.Latitude, -Conversions.MaxLatitude, Conversions.MaxLatitude);
        _center = latitude == center.Latitude ? center : center with { Latitude = latitude };
        _centerMeters = Conversions.GeoToMercatorMetres(_center);
        _zoom = Math.Clamp(zoom, MinZoom, MaxZoom);
        _tilesDirty = true;
        PlaceAll();
    }

    private void PlaceAll()
    {
        foreach (var tile in _tiles.Values)
        {
            Place(tile, 0f);
        }

        foreach (var tile in _fallback.Values)
        {
            Place(tile, -0.02f);
        }
    }

    private void Place(MapTile tile, float lift)
    {
        var size = (float)(Conversions.TileSizeMeters(tile.Id.Zoom) * WorldRelativeScale);
        var p = MetersToWorld(Conversions.TileCenterMeters(tile.Id));
        tile.Object.Transform.Position = p with { Y = p.Y + lift };
        tile.Object.Transform.LocalScale = new Vector3(size, 1f, size);
    }

    private MapTile Lay(TileId id)
    {
        var tile = _pool.Count > 0 ? _pool.Pop() : NewTile();
        tile.Id = id;
        tile.Object.Name = "Tile " + id;
        tile.Material.MainTexture = null;
        tile.Material.Color = PendingTileColor;
        tile.Shown = null;
        tile.Object.SetActive(true);
        tile.Fetch = _tileSource!.Fetch(id);
        tile.Show();
        return tile;
    }

    private MapTile NewTile()
    {
        _tileShader ??= Shader.Find("Textured");
        var o = new SceneObject(Runtime, "Tile", SceneObject);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Shape = PrimitiveShape.GroundQuad;
        renderer.Material = new Material(_tileShader) { Name = "Map tile" };
        return new MapTile(o, renderer.Material);
    }

    private void Release(Dictionary<TileId, MapTile> set, TileId id)
    {
        var tile = set[id];
        set.Remove(id);
        if (tile.Fetch is { State: TileFetchState.Pending })
        {
            _tileSource?.Cancel(id);
        }

        tile.Fetch = null;
        tile.Material.MainTexture = null;
        tile.Object.SetActive(false);
        _pool.Push(tile);
    }

    private void ReleaseAllTiles()
    {
        foreach (var id in _tiles.Keys.ToList())
        {
            Release(_tiles, id);
        }

        foreach (var id in _fallback.Keys.ToList())
        {
            Release(_fallback, id);
        }
    }

    // The tiles of the old zoom: the drawn ones stay underneath until the new zoom is drawn; the
    // rest, and anything older, go at once.
    private void DemoteToFallback()
    {
        foreach (var id in _fallback.Keys.ToList())
        {
            Release(_fallback, id);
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
                Release(_tiles, id);
            }
        }
    }

    private (MercatorXY Min, MercatorXY Max) ViewExtentMeters()
    {
        var camera = ViewCamera ?? FindMainCamera();
        var plane = Transform.Position.Y;
        if (camera is not null && camera.SceneObject.ActiveInHierarchy)
        {
            var w = camera.PixelWidth;
            var h = camera.PixelHeight;
            _corners[0] = new Vector2(0, 0);
            _corners[1] = new Vector2(w, 0);
            _corners[2] = new Vector2(0, h);
            _corners[3] = new Vector2(w, h);
            var minX = double.PositiveInfinity;
            var minY = double.PositiveInfinity;
            var maxX = double.NegativeInfinity;
            var maxY = double.NegativeInfinity;
            foreach (var corner in _corners)
            {
                var ray = camera.ScreenPointToRay(corner);
                Vector3 hit;
                if (ray.Direction.Y < -1e-6f && (plane - ray.Origin.Y) / ray.Direction.Y >= 0)
                {
                    hit = ray.Origin + (ray.Direction * ((plane - ray.Origin.Y) / ray.Direction.Y));
                }
                else
                {
                    // A corner above the horizon: as far as the camera sees along it.
                    hit = ray.Origin + (ray.Direction * camera.FarClipPlane);
                }

                var m = WorldToMeters(hit);
                minX = Math.Min(minX, m.X);
                minY = Math.Min(minY, m.Y);
                maxX = Math.Max(maxX, m.X);
                maxY = Math.Max(maxY, m.Y);
            }

            return (new MercatorXY(minX, minY), new MercatorXY(maxX, maxY));
        }

        // No camera: the tile of the absolute zoom around the centre and half a tile round it.
        var half = Conversions.TileSizeMeters(AbsoluteZoom);
        return (new MercatorXY(_centerMeters.X - half, _centerMeters.Y - half), new MercatorXY(_centerMeters.X + half, _centerMeters.Y + half));
    }

    private Camera? FindMainCamera() =>
        Runtime.SceneManager.FindComponents<Camera>().Find(c => c.Enabled && c.SceneObject.Tag == Camera.MainCameraTag);

    private static (int X, int Y) TileOf(MercatorXY meters, int zoom)
    {
        var p = Conversions.MetersToPixels(meters, zoom);
        return ((int)Math.Floor(p.X / Conversions.TileSize), (int)Math.Floor(p.Y / Conversions.TileSize));
    }

    private CameraPose CurrentPose()
    {
        var camera = ViewCamera ?? FindMainCamera();
        return camera is null
            ? default
            : new CameraPose(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, camera.Orthographic ? camera.OrthographicSize : 0, camera.PixelWidth, camera.PixelHeight);
    }

    private readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView, float OrthographicSize, float Width, float Height);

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
                Material.MainTexture = Fetch.Texture;
                Material.Color = Color.White;
            }
        }
    }
}
