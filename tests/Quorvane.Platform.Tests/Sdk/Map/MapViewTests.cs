/*
 * Checks the map component: its conversion between positions and world coordinates, its zoom and
 * start-up events, and the tiles it lays on the ground. NewMap builds a map that waits for an
 * explicit Initialize, with a camera looking straight down if tiles are wanted. Tiles are
 * requested, shown and released as frames are stepped, so a change of view or source is followed
 * by a Step before it is checked. ManualTileSource holds tiles back until a test finishes or fails
 * them, which makes the states in between visible.
 */
using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;
using Quorvane.Sdk.Map;

namespace Quorvane.Platform.Tests.Sdk.Map;

public sealed class MapViewTests : IDisposable
{
    private readonly MapWorld _world = new();

    [Fact]
    public void The_centre_lies_at_the_maps_position_with_east_on_x_and_north_on_z()
    {
        // Converting coordinates needs no camera, so none is set up.
        var map = NewMap(withCamera: false);
        map.Initialize(Local.Origin, 16);

        var centre = map.GeoToWorld(Local.Origin);
        Assert.Equal(Vector3.Zero, centre);

        // One tile of the absolute zoom is 100 world units at a whole zoom.
        var tileMeters = WebMercator.TileSizeMeters(16);
        // The offsets are made in Mercator metres, where a tile has the same size at every
        // latitude; ground metres would first need scaling.
        var east = WebMercator.ToLatLon(WebMercator.ToMercator(Local.Origin) + new MercatorXY(tileMeters, 0));
        var north = WebMercator.ToLatLon(WebMercator.ToMercator(Local.Origin) + new MercatorXY(0, tileMeters / 2));
        AssertNear(new Vector3(100, 0, 0), map.GeoToWorld(east));
        AssertNear(new Vector3(0, 0, 50), map.GeoToWorld(north));
        // The height of 7 must not matter: only x and z decide the position.
        Local.Near(east, map.WorldToGeo(new Vector3(100, 7, 0)), 0.01);
    }

    [Fact]
    public void A_map_that_goes_lets_its_shared_source_drop_every_drawn_tile_and_the_next_map_draws_them_again()
    {
        // Rendering inline makes Fetch return a finished tile, so the test needs no frames or
        // waiting.
        using var source = new VectorTileSource(new VectorTileRenderer(Features.Site()), 32) { RenderInline = true };
        var evicted = new List<string?>();
        source.TextureEvicted += t => evicted.Add(t?.Name);
        var map = _world.Object("Map").Attach<MapView>();
        map.InitializeOnFirstFrame = false;
        // The map must not dispose a source it shares, yet it still has to make it drop its drawn
        // tiles when it goes.
        map.OwnsTileSource = false;
        map.TileSource = source;
        var tile = new TileId(17, 1, 1);
        // The test fetches the tiles itself, so the cache is emptied of tiles this map never laid.
        source.Fetch(tile);
        source.Fetch(new TileId(17, 1, 2));
        Assert.Equal(2, source.CachedCount);

        _world.Runtime.DestroyAtOnce(map.SceneObject);

        Assert.Equal(0, source.CachedCount);
        // The names are sorted first, so the order of eviction does not matter.
        Assert.Equal(["site map 17/1/1", "site map 17/1/2"], evicted.Order());
        Assert.Equal(TileFetchState.Ready, source.Fetch(tile).State);
        // Two tiles from before and one drawn again make three, which shows that the last fetch
        // did not come from the cache.
        Assert.Equal(3, source.ProducedCount);
    }

    [Fact]
    public void A_fractional_zoom_grows_the_tiles_smoothly_until_the_next_whole_zoom()
    {
        var map = NewMap(withCamera: false);
        map.Initialize(Local.Origin, 16);
        var poi = Local.P(80, 40);
        var atSixteen = map.GeoToWorld(poi);

        // The whole zoom stays at 16 and the tiles grow by 2^0.5, to about 141.4 units.
        map.SetZoom(16.5f);

        Assert.Equal(16, map.WholeZoom);
        Assert.Equal(100 * MathF.Sqrt(2), map.TileSizeInWorldUnits, 3);
        AssertNear(atSixteen * MathF.Sqrt(2), map.GeoToWorld(poi));
        Assert.Equal(Local.Origin, map.Center);

        map.SetZoom(17f);
        // At 17 the size falls back to 100 units, but a tile now covers half the metres. The point
        // therefore lies at twice its first distance, with no jump from the growth before.
        Assert.Equal(100f, map.TileSizeInWorldUnits);
        AssertNear(atSixteen * 2, map.GeoToWorld(poi));
    }

    [Fact]
    public void Every_initialisation_is_announced_and_moves_do_not_count_as_one()
    {
        var map = NewMap(withCamera: false);
        var initialised = 0;
        var updated = 0;
        map.Initialized += () => initialised++;
        map.Moved += () => updated++;

        map.Initialize(Local.Origin, 16);
        map.MoveTo(Local.P(10, 10), 16.2f);
        map.Initialize(Local.P(20, 0), 17);

        // The second Initialize counts as an initialisation only and does not raise Moved as well.
        Assert.Equal((2, 1), (initialised, updated));
        Assert.Equal(17f, map.Zoom);
        Assert.True(map.IsInitialized);
    }

    [Fact]
    public void A_map_that_initialises_itself_does_so_after_every_start_of_its_first_frame()
    {
        var heard = false;
        var map = NewMap(withCamera: false);
        map.InitialCenter = Local.Origin;
        map.InitialZoom = 15;
        map.InitializeOnFirstFrame = true;
        // The listener subscribes in its own first frame and is created after the map. It hears
        // the event only if the map waits until the other objects have started.
        var listener = _world.Object("Listener").Attach(new StartListener(map, () => heard = true));
        _ = listener;

        _world.Step();

        Assert.True(heard);
        Assert.Equal(15f, map.Zoom);
    }

    [Fact]
    public void Tiles_are_laid_under_the_cameras_view_and_released_when_the_view_moves_away()
    {
        var map = NewMap(withCamera: true);
        map.Initialize(Local.Origin, 16);
        _world.Step();

        // Drawn tiles are two levels finer than the map's zoom, so a tile of 100 units is laid as
        // pieces of 100 / 4 = 25 units.
        Assert.Equal(18, map.TileZoom);
        var visible = VisibleTiles(map);
        Assert.NotEmpty(visible);
        // Assert.Subset takes the larger set first: every visible tile must be loaded, while extra
        // loaded tiles are allowed.
        Assert.Subset(map.LoadedTiles.ToHashSet(), visible);
        Assert.All(map.LoadedTiles, id =>
        {
            var tile = map.TileObject(id)!;
            var centre = map.MetersToWorld(WebMercator.TileCenter(id));
            AssertNear(centre, tile.Transform.Position);
            Assert.Equal(25f, tile.Transform.LocalScale.X, 3);
            Assert.Equal(PrimitiveShape.GroundQuad, tile.Find<ShapeRenderer>()!.Shape);
            Assert.NotNull(tile.Find<ShapeRenderer>()!.Material!.Picture);
        });

        // Nothing far beyond the view: at most the load margin of one tile round it.
        var (minX, minY, maxX, maxY) = Range(visible);
        Assert.All(map.LoadedTiles, id => Assert.True(id.X >= minX - 1 && id.X <= maxX + 1 && id.Y >= minY - 1 && id.Y <= maxY + 1, $"{id} is far from the view"));

        // Move the map 1.5 km east: the old tiles go back to the pool and come out again for the new view.
        var before = map.LoadedTiles.ToHashSet();
        // Here 1.5 km is about 2240 Mercator metres, or some 14 to 15 drawn tiles, far enough for
        // the two views to share none.
        map.MoveTo(Local.P(1500, 0));
        _world.Step();
        Assert.Empty(before.Intersect(map.LoadedTiles));
        Assert.Subset(map.LoadedTiles.ToHashSet(), VisibleTiles(map));
        var active = map.SceneObject.Transform.Children.Count(c => c.SceneObject.Active);
        // Released tiles stay on as inactive children, so only the active ones can match the
        // loaded tiles.
        Assert.Equal(map.LoadedTiles.Count, active);
        // The map may not hold more tile objects than both views need together.
        Assert.True(map.SceneObject.Transform.ChildCount <= before.Count + map.LoadedTiles.Count);
    }

    [Fact]
    public void A_small_move_keeps_the_tiles_within_the_release_margin()
    {
        var map = NewMap(withCamera: true);
        map.Initialize(Local.Origin, 16);
        _world.Step();
        var before = map.LoadedTiles.ToHashSet();

        // Less than one drawn tile (25 world units is about 150 Mercator metres here).
        map.MoveTo(Local.P(30, 0));
        _world.Step();

        Assert.Subset(map.LoadedTiles.ToHashSet(), before);
    }

    [Fact]
    public void While_a_new_zoom_is_drawn_the_ready_tiles_of_the_old_one_stay_underneath()
    {
        var source = new ManualTileSource();
        var map = NewMap(withCamera: true, source);
        // The order matters: the first Step requests the tiles, FinishAll completes them, and the
        // second Step lets the map take them up. Only ready tiles can serve as a fallback later.
        map.Initialize(Local.Origin, 16);
        _world.Step();
        source.FinishAll();
        _world.Step();
        var oldTiles = map.LoadedTiles.Count;

        map.SetZoom(17.2f);
        _world.Step();

        // Zoom 17.2 has the whole zoom 17, and two levels finer is 19, so a whole new set of tiles
        // is pending.
        Assert.Equal(19, map.TileZoom);
        Assert.Equal(oldTiles, map.FallbackTileCount);
        Assert.False(map.AllVisibleTilesReady);
        var fallback = map.SceneObject.Transform.Children.Select(c => c.SceneObject).First(o => o.Active && o.Name.StartsWith("Tile 18/", StringComparison.Ordinal));
        // The old tiles lie slightly lower, so the new ones cover them as they arrive.
        Assert.True(fallback.Transform.Position.Y < 0);

        source.FinishAll();
        _world.Step();
        // Once the new tiles are ready the old ones are no longer needed and go in the next frame.
        Assert.Equal(0, map.FallbackTileCount);
        Assert.True(map.AllVisibleTilesReady);
    }

    [Fact]
    public void A_tile_that_fails_keeps_the_plain_ground_colour()
    {
        var source = new ManualTileSource();
        var map = NewMap(withCamera: true, source);
        map.Initialize(Local.Origin, 16);
        _world.Step();

        source.FailAll("no answer");
        _world.Step();

        var renderer = map.TileObject(map.LoadedTiles.First())!.Find<ShapeRenderer>()!;
        Assert.Null(renderer.Material!.Picture);
        Assert.Equal(map.PendingTileColor, renderer.Material.Tint);
        // A failed tile counts as settled; otherwise one lost tile would keep the map waiting for
        // ever.
        Assert.True(map.AllVisibleTilesReady);
    }

    public void Dispose() => _world.Dispose();

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{actual} is not {expected}");

    private static (int, int, int, int) Range(HashSet<TileId> tiles) =>
        (tiles.Min(t => t.X), tiles.Min(t => t.Y), tiles.Max(t => t.X), tiles.Max(t => t.Y));

    /// <summary>
    /// Creates a map that does not start by itself, so each test chooses when and where. Without a
    /// given source it gets one that draws at once; tests of waiting or failing tiles pass their
    /// own.
    /// </summary>
    private MapView NewMap(bool withCamera, IMapTileSource? source = null)
    {
        if (withCamera)
        {
            var cameraObject = _world.Object("Camera");
            cameraObject.Tag = Camera.MainCameraTag;
            cameraObject.Transform.LocalPosition = new Vector3(0, 100, 0);
            // Turned 90 degrees about x from a height of 100, the camera looks straight down at
            // the map.
            cameraObject.Transform.LocalAngles = new Vector3(90, 0, 0);
            cameraObject.Attach<Camera>();
        }

        var map = _world.Object("Map").Attach<MapView>();
        map.InitializeOnFirstFrame = false;
        map.TileSource = source ?? new VectorTileSource(new VectorTileRenderer(Features.Site()), 32) { RenderInline = true };
        return map;
    }

    // The drawn tiles the camera's view touches on the ground, worked out from the screen's corners.
    private static HashSet<TileId> VisibleTiles(MapView map)
    {
        var camera = map.Runtime.Scenes.FindComponent<Camera>()!;
        // Two opposite corners are enough for a view straight down. The depth given to the camera
        // is its own height, so the points land on the ground.
        var corners = new[] { new Vector2(0, 0), new Vector2(camera.ViewWidth, camera.ViewHeight) }
            .Select(c => camera.ScreenToWorld(new Vector3(c, camera.Transform.Position.Y)))
            .Select(map.WorldToGeo)
            .ToList();
        var a = WebMercator.TileAt(corners[0], map.TileZoom);
        var b = WebMercator.TileAt(corners[1], map.TileZoom);
        var set = new HashSet<TileId>();
        // Either corner can have the larger index, hence Min and Max. The loops also take in one
        // tile more on each side.
        for (var x = Math.Min(a.X, b.X) - 1; x <= Math.Max(a.X, b.X) + 1; x++)
        {
            for (var y = Math.Min(a.Y, b.Y) - 1; y <= Math.Max(a.Y, b.Y) + 1; y++)
            {
                set.Add(new TileId(map.TileZoom, x, y));
            }
        }

        return set;
    }

    private sealed class StartListener(MapView map, Action heard) : Component
    {
        /// <summary>
        /// Subscribing here rather than in the constructor is the point: it happens during the
        /// first frame, when the map could already have announced itself.
        /// </summary>
        protected override void OnFirstFrame() => map.Initialized += heard;
    }

    /// <summary>A tile source whose tiles finish when the test says so.</summary>
    private sealed class ManualTileSource : IMapTileSource
    {
        /// <summary>
        /// Holds one fetch per tile, so repeated requests get the same object and see it change
        /// when the test finishes it.
        /// </summary>
        private readonly Dictionary<TileId, TileFetch> _fetches = [];

        public string Name => "manual";

        public string Attribution => "";

        public int MaxZoom => 22;

        public int TilePixels => 8;

        public int PendingCount => _fetches.Values.Count(f => f.State == TileFetchState.Pending);

        public TileFetch Fetch(TileId tile)
        {
            if (!_fetches.TryGetValue(tile, out var fetch))
            {
                fetch = new TileFetch(tile);
                _fetches.Add(tile, fetch);
            }

            return fetch;
        }

        public void Cancel(TileId tile)
        {
            // Only a pending fetch is forgotten, and a later request then starts afresh. A
            // finished one stays and is handed out again.
            if (_fetches.TryGetValue(tile, out var f) && f.State == TileFetchState.Pending)
            {
                _fetches.Remove(tile);
            }
        }

        /// <summary>
        /// Frames do nothing here: a tile leaves the pending state only through FinishAll or
        /// FailAll.
        /// </summary>
        public void Update()
        {
        }

        public void FinishAll()
        {
            // Tiles that have already finished or failed are passed over, so a second call
            // completes only what was requested since.
            foreach (var f in _fetches.Values.Where(f => f.State == TileFetchState.Pending))
            {
                f.Succeed(new PixelTexture(8, 8));
            }
        }

        public void FailAll(string error)
        {
            foreach (var f in _fetches.Values.Where(f => f.State == TileFetchState.Pending))
            {
                f.Fail(error);
            }
        }

        public void Dispose()
        {
        }
    }
}
