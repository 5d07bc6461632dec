using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;

namespace Quorvane.Sdk.Map;

/// <summary>
/// The tiled map view. The map lies flat in the world's ground plane at the height of its object
/// (x east, z north), with its centre at the object's position; a camera looking straight down
/// from above sees north at the top of the screen. The view has a centre and a fractional zoom:
/// tiles of the whole zoom (<see cref="WholeZoom"/>) are <see cref="TileWorldSize"/> world units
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
    public LatLon InitialCenter { get; set; }

    public int InitialZoom { get; set; } = 16;

    /// <summary>
    /// Initialise at <see cref="InitialCenter"/> and <see cref="InitialZoom"/> in the first frame's
    /// update, after every component of the scene has started (so callbacks added in Start are
    /// told of it).
    /// </summary>
    public bool InitializeOnFirstFrame { get; set; } = true;

    /// <summary>World size of one tile of the absolute zoom, at a whole zoom.</summary>
    public float TileWorldSize { get; set; } = 100f;

    /// <summary>How many levels finer than the absolute zoom the drawn tiles are.</summary>
    public int DetailZoomOffset { get; set; } = 2;

    /// <summary>The camera whose view decides which tiles are laid; the main camera when unset.</summary>
    public Camera? ViewCamera { get; set; }

    /// <summary>Tiles laid beyond the edge of the view, in drawn tiles.</summary>
    public int LoadMargin { get; set; } = 1;

    /// <summary>How far beyond the view (in drawn tiles) a tile may drift before it is released; at least <see cref="LoadMargin"/>.</summary>
    public int ReleaseMargin { get; set; } = 2;

    /// <summary>Most tiles laid at once (a camera looking at the horizon would otherwise ask for thousands).</summary>
    public int MaxTiles { get; set; } = 256;

    public float MinZoom { get; set; }

    public float MaxZoom { get; set; } = 22f;

    /// <summary>Dispose the tile source with the map.</summary>
    public bool OwnsTileSource { get; set; } = true;

    /// <summary>The colour of a tile that is not drawn yet (or could not be).</summary>
    public Color PendingTileColor { get; set; } = new(0.925f, 0.906f, 0.855f, 1f);

    private readonly MapTileSet _tileSet = new();
    private readonly Vector2[] _corners = new Vector2[4];
    private IMapTileSource? _tileSource;
    private Engine.Core.IRealTimeWork? _registeredWork;
    private MapViewport _view;
    private bool _tilesDirty = true;
    private CameraPose _lastPose;
    private bool _disposed;

    /// <summary>Raised every time the map is initialised.</summary>
    public event Action? Initialized;

    /// <summary>Raised after the map moved or zoomed.</summary>
    public event Action? Moved;

    public IMapTileSource? TileSource
    {
        get => _tileSource;
        set
        {
            if (ReferenceEquals(_tileSource, value))
            {
                return;
            }

            _tileSet.ReleaseAll(_tileSource);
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
    public float Zoom => _view.Zoom;

    /// <summary>The whole part of the zoom.</summary>
    public int WholeZoom => _view.WholeZoom;

    public LatLon Center => _view.Center;

    public MercatorXY CenterMercator => _view.CenterMeters;

    /// <summary>The centre and zoom the map shows now, with their conversions.</summary>
    public MapViewport Viewport => _view;

    /// <summary>World size of one tile of <see cref="WholeZoom"/> as the map is drawn now.</summary>
    public float TileSizeInWorldUnits => _view.TileSizeInWorldUnits(TileWorldSize);

    /// <summary>World units per Mercator metre.</summary>
    public double WorldUnitsPerMeter => _view.WorldUnitsPerMeter(TileWorldSize);

    /// <summary>The zoom of the drawn tiles.</summary>
    public int TileZoom => Math.Clamp(WholeZoom + DetailZoomOffset, 0, Math.Min(_tileSource?.MaxZoom ?? 23, 30));

    /// <summary>World size of one drawn tile.</summary>
    public float DrawnTileWorldSize => (float)(WebMercator.TileSizeMeters(TileZoom) * WorldUnitsPerMeter);

    /// <summary>The credit of the tile source; empty when it needs none.</summary>
    public string Attribution => _tileSource?.Attribution ?? "";

    /// <summary>The drawn tiles of the current zoom.</summary>
    public IReadOnlyCollection<TileId> LoadedTiles => _tileSet.Loaded;

    /// <summary>Ready tiles of the previous zoom kept under the new ones.</summary>
    public int FallbackTileCount => _tileSet.FallbackCount;

    /// <summary>Tile objects kept for reuse.</summary>
    public int PooledTileCount => _tileSet.PooledCount;

    /// <summary>Whether every tile that the view shows (margins aside) is drawn.</summary>
    public bool AllVisibleTilesReady => _tileSet.AllVisibleReady;

    /// <summary>Initialises the map at a centre and a whole zoom and tells the listeners.</summary>
    public void Initialize(LatLon center, int zoom)
    {
        SetView(center, zoom);
        IsInitialized = true;
        Initialized?.Invoke();
    }

    /// <summary>Moves the map to a centre and a (fractional) zoom.</summary>
    public void MoveTo(LatLon center, float zoom)
    {
        SetView(center, zoom);
        Moved?.Invoke();
    }

    /// <summary>Moves the map to a centre, keeping the zoom.</summary>
    public void MoveTo(LatLon center) => MoveTo(center, _view.Zoom);

    /// <summary>Sets the zoom, keeping the centre.</summary>
    public void SetZoom(float zoom) => MoveTo(_view.Center, zoom);

    /// <summary>The world position of a geographic position; the terrain is flat, so its height is the map's.</summary>
    public Vector3 GeoToWorld(LatLon position)
    {
        return _view.GeoToWorld(position, Transform.Position, TileWorldSize);
    }

    /// <summary>The geographic position of a world position (its height is ignored).</summary>
    public LatLon WorldToGeo(Vector3 world) => _view.WorldToGeo(world, Transform.Position, TileWorldSize);

    public Vector3 MetersToWorld(MercatorXY meters) => _view.MetersToWorld(meters, Transform.Position, TileWorldSize);

    public MercatorXY WorldToMeters(Vector3 world) => _view.WorldToMeters(world, Transform.Position, TileWorldSize);

    /// <summary>The tile object laid for a tile, or null.</summary>
    public SceneObject? TileObject(TileId tile) => _tileSet.ObjectOf(tile);

    /// <summary>Lays and releases tiles for the current view now (the map also does it in its late update when something moved).</summary>
    public void UpdateTiles()
    {
        _tilesDirty = false;
        _lastPose = CurrentPose();
        if (_tileSource is null || !IsInitialized)
        {
            return;
        }

        var (min, max) = ViewExtentMeters();
        _tileSet.Lay(_tileSource, SceneObject, TileZoom, min, max, LoadMargin, ReleaseMargin, MaxTiles, PendingTileColor);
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
        else if (_tileSource is BackgroundTileSource shared)
        {
            // A source kept for the next map: its drawn tiles go with this one (a 512-pixel tile
            // is 1 MB, and its GPU copy as much), so the scenes after the map do not carry them.
            shared.TrimMemory(0);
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

    protected override void OnFrame()
    {
        RegisterRealTimeWork();
        if (!IsInitialized && InitializeOnFirstFrame)
        {
            Initialize(InitialCenter, InitialZoom);
        }
    }

    protected override void OnFrameSettled()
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

        _tileSet.ShowReady(_tileSource);
    }

    protected override void OnDestroyed() => Dispose();

    private void SetView(LatLon center, float zoom)
    {
        _view = MapViewport.At(center, zoom, MinZoom, MaxZoom);
        _tilesDirty = true;
        PlaceAll();
    }

    private void PlaceAll() => _tileSet.Place(_view, Transform.Position, TileWorldSize);

    private (MercatorXY Min, MercatorXY Max) ViewExtentMeters()
    {
        var camera = ViewCamera ?? FindMainCamera();
        var plane = Transform.Position.Y;
        if (camera is not null && camera.SceneObject.IsLive)
        {
            var w = camera.ViewWidth;
            var h = camera.ViewHeight;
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
                var ray = camera.RayThroughScreen(corner);
                Vector3 hit;
                if (ray.Direction.Y < -1e-6f && (plane - ray.Origin.Y) / ray.Direction.Y >= 0)
                {
                    hit = ray.Origin + (ray.Direction * ((plane - ray.Origin.Y) / ray.Direction.Y));
                }
                else
                {
                    // A corner above the horizon: as far as the camera sees along it.
                    hit = ray.Origin + (ray.Direction * camera.FarPlane);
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
        var half = WebMercator.TileSizeMeters(WholeZoom);
        var c = _view.CenterMeters;
        return (new MercatorXY(c.X - half, c.Y - half), new MercatorXY(c.X + half, c.Y + half));
    }

    private Camera? FindMainCamera() =>
        Runtime.Scenes.MainCamera;

    private CameraPose CurrentPose()
    {
        var camera = ViewCamera ?? FindMainCamera();
        return camera is null
            ? default
            : new CameraPose(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, camera.IsOrthographic ? camera.OrthographicHalfHeight : 0, camera.ViewWidth, camera.ViewHeight);
    }

    private readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView, float OrthographicHalfHeight, float Width, float Height);
}
